/*
 * Tests the check that keeps relative names inside a root folder. A name is judged step by step
 * between slashes, and the same verdict must come from the yes-or-no test, from the check that
 * returns null for a good name, and from resolving against a root.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

public class SafeNameTests
{
    /// <summary>
    /// Two dots matter only as a whole step: "a..b" passes, while "a/.." fails even though it stays
    /// within the root. Empty steps, backslashes, colons and control characters fail too.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("ui/login.bundle", true)]
    [InlineData("a..b", true)]
    [InlineData("a/b..c/d", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\\b", false)]
    [InlineData("..\\a", false)]
    [InlineData("a:b", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\u007fb", false)]
    [InlineData("..", false)]
    [InlineData("../a", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a/..", false)]
    [InlineData(".", false)]
    [InlineData("./a", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    public void A_name_is_safe_only_when_it_cannot_leave_its_folder(string name, bool safe)
    {
        Assert.Equal(safe, SafeName.IsSafe(name));
        Assert.Equal(safe, SafeName.Check(name) is null);
        var root = Path.Combine(Path.GetTempPath(), "morva-safe-root");
        var resolved = SafeName.Resolve(root, name);
        Assert.Equal(safe, resolved is not null);
        // The separator is part of the prefix, so a sibling folder whose name begins like the
        // root's does not count.
        if (resolved is not null) Assert.StartsWith(root + Path.DirectorySeparatorChar, resolved);
    }

    [Fact]
    public void A_plain_name_has_one_step()
    {
        Assert.True(SafeName.IsPlainName("common.dll"));
        Assert.False(SafeName.IsPlainName("a/common.dll"));
        Assert.False(SafeName.IsPlainName(".."));
    }

    [Fact]
    public void A_sibling_that_shares_the_roots_prefix_is_outside()
    {
        // "/tmp/x/ui" as a root: "/tmp/x/ui2/a" starts with the same letters and must not pass.
        var root = Path.Combine(Path.GetTempPath(), "morva-safe", "ui");
        Assert.Null(SafeName.Resolve(root, "../ui2/a"));
        // A slash at the end of the root must not change the resolved path.
        Assert.Equal(Path.Combine(root, "a", "b"), SafeName.Resolve(root + "/", "a/b"));
    }
}
