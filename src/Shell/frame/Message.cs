/*
 * Carries a fixed name with a replaceable body and type; receivers choose their action by Name and
 * then test the body's runtime type, as CoverScene.OnMessage does.
 */
namespace Shell.Frame;

/// <summary>The one message type of the facade.</summary>
public class Message : IMessage
{
    private readonly string _name;
    private string? _type;
    private object? _body;

    public Message(string name)
        : this(name, null, null)
    {
    }

    public Message(string name, object? body)
        : this(name, body, null)
    {
    }

    public Message(string name, object? body, string? type)
    {
        _name = name;
        _body = body;
        _type = type;
    }

    public virtual string Name => _name;

    public virtual object? Body
    {
        get => _body;
        set => _body = value;
    }

    public virtual string? Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>
    /// Reads the virtual properties, so overrides show here; the type is left out.
    /// </summary>
    public override string ToString() => "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null");
}
