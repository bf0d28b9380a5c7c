/*
 * Turns a piece of frame work into a label chosen by its runtime type, which FrameRecord.Cause
 * prints. Tasks and delegates pass through Method and Outer, which cut generated names down to the
 * written method and its enclosing type.
 */
using System.Collections;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;

namespace Feria.Engine.Frame.Trace;

/// <summary>Readable names of what a frame ran, made only when a frame is reported.</summary>
public static class FrameItemNames
{
    /// <summary>
    /// A task whose inner enumerator differs from its body must match before the plain task arm, or
    /// the nested step would be lost.
    /// </summary>
    public static string Of(object what, object? inner = null) => what switch
    {
        Behaviour behaviour => $"{behaviour.GetType().Name} on {behaviour.Owner.Name}",
        CooperativeTask task when inner is IEnumerator step && step != task.Body
            => $"task {Method(task.Body.GetType())} at {Method(step.GetType())}{OwnerOf(task)}",
        CooperativeTask task => $"task {Method(task.Body.GetType())}{OwnerOf(task)}",
        Delegate action => $"event {Outer(action.Method.DeclaringType)}.{Method(action.Method.Name)}",
        Texture texture => $"texture '{texture.Name}' {texture.Width}×{texture.Height}",
        _ => what.ToString() ?? what.GetType().Name,
    };

    private static string OwnerOf(CooperativeTask task) => task.Owner is { } owner ? $" of {owner.GetType().Name}" : "";

    // A compiled iterator or lambda, "<WaitForRequestAsset>d__7" or "<Arrive>b__0", is named after its method.
    private static string Method(Type type) => $"{Outer(type.DeclaringType)}.{Method(type.Name)}";

    /// <summary>
    /// "&lt;Arrive&gt;b__0" has '&gt;' at 7 and gives "Arrive"; "&lt;&gt;c" has it at 1, with no
    /// name inside, and stays whole.
    /// </summary>
    private static string Method(string name) => name.StartsWith('<') && name.IndexOf('>', StringComparison.Ordinal) is > 1 and var end ? name[1..end] : name;

    private static string Outer(Type? type)
    {
        // Climbs out of nested generated classes such as "<>c" to the nearest enclosing type with
        // an ordinary name.
        while (type is not null && type.Name.StartsWith('<') && type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }
        return type?.Name ?? "?";
    }
}
