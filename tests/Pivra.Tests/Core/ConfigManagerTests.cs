/*
 * Loads the skeleton effect table and checks its rows, then checks that a resource that cannot be
 * read as such a table makes the load throw.
 */
using Pivra.Core;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;

namespace Pivra.Tests.Core;

public sealed class ConfigManagerTests
{
    [Fact]
    public void LoadReadsTheEffectRowsWithBothKindsAndIconsThatExist()
    {
        var config = new ConfigManager();
        Assert.Empty(config.SkeletonEffectList);
        config.Load();
        Assert.Contains(config.SkeletonEffectList, r => r.Type == 0);
        Assert.Contains(config.SkeletonEffectList, r => r.Type == 1);
        // A repeated ID would make the distinct count smaller than the row count.
        Assert.Equal(config.SkeletonEffectList.Count, config.SkeletonEffectList.Select(r => r.ID).Distinct().Count());
        Assert.All(config.SkeletonEffectList, r => Assert.True(Resources.Exists<Sprite>(r.Icon), r.Icon));
    }

    [Theory]
    [InlineData("Tests/NoSuchConfig")]
    [InlineData("Tests/NotAnArray")]
    [InlineData("Tests/Truncated")]
    public void MissingOrMalformedResourceFailsNamingIt(string path)
    {
        // ThrowsAny also accepts derived exceptions, so only the path in the message is fixed.
        var e = Assert.ThrowsAny<Exception>(() => new ConfigManager().Load<SkeletonEffectConfig>(path));
        Assert.Contains(path, e.Message);
    }
}
