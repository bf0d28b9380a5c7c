using Feria.Engine.Errors;

namespace Feria.App.Ar;

internal static class Required
{
    /// <summary>A configured reference that must be set: none is a missing-object error naming the field.</summary>
    public static T Require<T>(this T? value, string field) where T : class
        => MissingObjectException.Check(value, field);
}
