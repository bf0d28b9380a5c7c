using Feria.Engine.Errors;

namespace Feria.Engine.Tests.Errors;

public class RequiredReferenceTests
{
    private string? _label;

    [Fact]
    public void A_missing_reference_is_named_by_what_was_written()
    {
        var error = Assert.Throws<MissingObjectException>(() => _label.Require());
        Assert.Contains("'_label'", error.Message, StringComparison.Ordinal);

        var named = Assert.Throws<MissingObjectException>(() => _label.Require("AR engine"));
        Assert.Contains("'AR engine'", named.Message, StringComparison.Ordinal);
    }
}
