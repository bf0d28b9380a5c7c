using System.Reflection;
using System.Runtime.ExceptionServices;
using Feria.Engine.Scenes;

namespace Feria.Engine.AR;

/// <summary>
/// A named message with one argument to the behaviours of a scene object: each one with an operation of that name
/// taking such an argument runs it. No receiver is required; an error of a receiver stays with that receiver.
/// </summary>
public static class SceneMessage
{
    private const BindingFlags Operations = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <returns>How many receivers ran the message.</returns>
    public static int Send(SceneObject target, string message, object argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(argument);
        var received = 0;
        foreach (var behaviour in target.GetComponents<Behaviour>().ToArray())
        {
            var operation = Find(behaviour.GetType(), message, argument.GetType());
            if (operation is null)
            {
                continue;
            }
            received++;
            try
            {
                operation.Invoke(behaviour, [argument]);
            }
            catch (TargetInvocationException error) when (error.InnerException is not null)
            {
                Report(target, error.InnerException);
            }
        }
        return received;
    }

    private static MethodInfo? Find(Type type, string message, Type argumentType)
    {
        for (var at = type; at is not null && at != typeof(Behaviour); at = at.BaseType)
        {
            foreach (var method in at.GetMethods(Operations | BindingFlags.DeclaredOnly))
            {
                if (method.Name == message && method.GetParameters() is [var parameter] && parameter.ParameterType.IsAssignableFrom(argumentType))
                {
                    return method;
                }
            }
        }
        return null;
    }

    private static void Report(SceneObject target, Exception error)
    {
        if (target.Scene is null)
        {
            ExceptionDispatchInfo.Throw(error); // no log to put it in
        }
        target.Scene.Engine.ReportError(error);
    }
}
