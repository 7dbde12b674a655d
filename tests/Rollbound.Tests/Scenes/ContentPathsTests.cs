using Rollbound.Platform;
using Rollbound.Tests.Storage;

namespace Rollbound.Tests.Scenes;

public class ContentPathsTests
{
    // Folders under a fresh root: "pub" is a published build with content beside the program,
    // "checkout/src/bin" a build inside a checkout, "bare" a program with no content anywhere up.
    [Theory]
    [InlineData("pub", null, "pub/content")]
    [InlineData("pub", "elsewhere/content", "pub/content")]
    [InlineData("checkout/src/bin", null, "checkout/content")]
    [InlineData("bare", "elsewhere/content", "elsewhere/content")]
    public void Content_is_found_next_to_the_program_then_up_then_from_the_environment(string program, string? env, string expected)
    {
        using var dir = new TempDir();
        foreach (var content in new[] { "pub/content", "checkout/content", "elsewhere/content" })
            Directory.CreateDirectory(Path.Combine(dir.Path, content, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir.Path, program));
        // A content folder without scenes (a user's own folder of that name) is not ours.
        Directory.CreateDirectory(Path.Combine(dir.Path, "bare", "content"));

        var found = ContentPaths.Locate(Path.Combine(dir.Path, program), env == null ? null : Path.Combine(dir.Path, env));

        Assert.Equal(Path.GetFullPath(Path.Combine(dir.Path, expected)), found);
    }

    [Theory]
    [InlineData(null, "No content folder found next to the program or above it; set ROLLBOUND_CONTENT.")]
    [InlineData("nowhere", "ROLLBOUND_CONTENT names")]
    public void No_content_says_where_it_looked(string? env, string message)
    {
        using var dir = new TempDir();
        var e = Assert.ThrowsAny<IOException>(() => ContentPaths.Locate(dir.Path, env == null ? null : Path.Combine(dir.Path, env)));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_variable_naming_no_content_is_an_error_even_when_a_content_folder_stands_beside_the_program()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "pub", "content", "scenes"));
        var e = Assert.ThrowsAny<IOException>(() => ContentPaths.Locate(Path.Combine(dir.Path, "pub"), "/nonexistent"));
        Assert.StartsWith("ROLLBOUND_CONTENT names /nonexistent", e.Message);
    }
}
