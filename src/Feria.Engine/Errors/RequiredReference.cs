using System.Runtime.CompilerServices;

namespace Feria.Engine.Errors;

public static class RequiredReference
{
    /// <summary>A reference that must be set: none is a missing-object error naming what was asked for.</summary>
    public static T Require<T>(this T? value, [CallerArgumentExpression(nameof(value))] string what = "") where T : class
        => value ?? throw new MissingObjectException($"The object of '{what}' is missing.");
}
