/*
 * Declares two behaviours whose members differ in shape, from plain values and a list to
 * references to a component and an object, some with non-empty defaults.
 */
using System.Numerics;
using Engine.Core;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class Panel : Behaviour
{
    public Color Tint { get; set; } = Color.White;

    public string Title { get; set; } = string.Empty;

    public int Count { get; set; }

    public float Alpha = 1f;

    public Vector2 Padding { get; set; }

    public List<string> Tags { get; set; } = [];

    public Label? Caption { get; set; }

    public GameObject? Target { get; set; }

    [NotSerialized]
    public int RuntimeOnly { get; set; }

    public string AwakeSawTitle { get; private set; } = string.Empty;

    /// <summary>
    /// Copies Title as it stands when Awake runs, so a Title assigned later leaves AwakeSawTitle
    /// empty.
    /// </summary>
    protected internal override void Awake() => AwakeSawTitle = Title;
}

public sealed class Label : Behaviour
{
    public string Text { get; set; } = string.Empty;
}
