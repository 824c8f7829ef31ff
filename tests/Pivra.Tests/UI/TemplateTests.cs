/*
 * Checks the templates on disk against the code that loads them. Two static data sources find the
 * cases at run time, the concrete panel classes by reflection and the template files by a
 * directory scan, so a new panel or template is covered without editing a list. Each case then
 * instantiates its subject under the host's panel root and destroys it again.
 */
using System.Reflection;
using Pivra.Engine.Resources;
using Pivra.UI;

namespace Pivra.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly PanelTestHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string> PanelClasses()
    {
        var data = new TheoryData<string>();
        // Names are passed instead of types, as plain strings; the test resolves them again in the
        // same assembly.
        foreach (var type in typeof(BasePanel).Assembly.GetTypes())
            if (type.IsSubclassOf(typeof(BasePanel)) && !type.IsAbstract) data.Add(type.FullName!);
        return data;
    }

    public static TheoryData<string> TemplateFiles()
    {
        var data = new TheoryData<string>();
        var prefabs = Path.Combine(Resources.Root, "Prefabs");
        // Turns a file into the path Template.Instantiate takes: relative to the root, no
        // extension, forward slashes on every platform, as in "Prefabs/Panels/NoSuchPanel".
        foreach (var file in Directory.EnumerateFiles(prefabs, "*.json", SearchOption.AllDirectories))
            data.Add(Path.GetRelativePath(Resources.Root, file)[..^".json".Length].Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplateFiles))]
    public void EveryTemplateInstantiates(string path)
    {
        var obj = Template.Instantiate(path, host.Panels.Root);
        Assert.NotEmpty(obj.Name);
        obj.Destroy();
    }

    [Theory]
    [MemberData(nameof(PanelClasses))]
    public void EveryPanelFindsEveryChildItLooksUpInItsTemplate(string className)
    {
        var type = typeof(BasePanel).Assembly.GetType(className)!;
        // Create is generic and the type is known only at run time, so the method is closed over
        // it by reflection. An exception inside Create arrives wrapped in a
        // TargetInvocationException; its inner exception tells the cause.
        var create = typeof(PanelManager).GetMethod(nameof(PanelManager.Create))!.MakeGenericMethod(type);
        var panel = (BasePanel)create.Invoke(host.Panels, null)!;
        Assert.Equal("Prefabs/Panels/" + type.Name, panel.path);
        host.Panels.Destroy(panel);
    }

    [Fact]
    public void TemplatePathThatDoesNotLoadIsAnErrorNamingIt()
    {
        // Accepts whatever exception type is thrown; only the path in its message is required.
        var e = Assert.ThrowsAny<Exception>(() => Template.Instantiate("Prefabs/Panels/NoSuchPanel", host.Panels.Root));
        Assert.Contains("Prefabs/Panels/NoSuchPanel", e.Message);
    }
}
