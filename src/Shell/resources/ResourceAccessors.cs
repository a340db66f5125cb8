using Shell.Frame;

namespace Shell.Resources;

/// <summary>The resource managers as managers and views reach them, cached per object.</summary>
public static class ResourceAccessors
{
    extension(Base owner)
    {
        /// <summary>The resource manager ("ResourceManager").</summary>
        internal ResourceManager? ResManager => owner.Cached<ResourceManager>(ManagerName.Resource);

        /// <summary>The script-facing resource manager ("ResourceManagerNew").</summary>
        internal ResourceManagerNew? ResManagerNew => owner.Cached<ResourceManagerNew>(ManagerName.ResourceNew);
    }
}
