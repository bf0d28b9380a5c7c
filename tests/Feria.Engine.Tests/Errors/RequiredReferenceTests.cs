/*
 * Checks that requiring a null reference throws an error whose message names what was missing.
 */
using Feria.Engine.Errors;

namespace Feria.Engine.Tests.Errors;

public class RequiredReferenceTests
{
    [Fact]
    public void A_missing_reference_is_named_by_what_was_written()
    {
        string? txtLoader = null;

        // No name is passed, yet the message quotes the variable as written at the call; an
        // explicit name replaces it.
        var error = Assert.Throws<MissingObjectException>(() => txtLoader.Require());
        Assert.Contains("'txtLoader'", error.Message, StringComparison.Ordinal);

        var named = Assert.Throws<MissingObjectException>(() => txtLoader.Require("AR engine"));
        Assert.Contains("'AR engine'", named.Message, StringComparison.Ordinal);
    }
}
