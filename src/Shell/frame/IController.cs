/*
 * Maps message names to command types or views and dispatches by name.
 */
namespace Shell.Frame;

/// <summary>The message dispatcher behind the facade.</summary>
public interface IController
{
    void RegisterCommand(string commandName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    /// <summary>
    /// A command registered for the name keeps the views from receiving it.
    /// </summary>
    void ExecuteCommand(IMessage note);

    void RemoveCommand(string commandName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string commandName);
}
