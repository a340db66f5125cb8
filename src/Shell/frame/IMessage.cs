namespace Shell.Frame;

/// <summary>A facade message: a name from <see cref="NotiConst"/>, an optional body and an optional type.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
