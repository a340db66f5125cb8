-- Which module holds each script class that a scene object names in its LuaBehaviourNew ("<class>_M").
return {
  GamePanel_M = "app/views/GamePanel",
}
