/*
 * Checks that a JSON template becomes a tree of scene objects, and that a broken one fails with a
 * message saying where. Each test writes its templates and sprites through TempResources, then
 * calls Template.Instantiate and inspects the result. Nodes are named by their path from the
 * template's root, such as P/bg/icon, and references between components are child paths that start
 * at the node holding the component. Probe records what is in place at the moment a component
 * wakes.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using EngineResources = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.Tests.Resources;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    /// <summary>Records what it saw when it woke, to show properties and children are in place by then.</summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// Static, because the template creates the Probe and the test has no instance to hand a
        /// list to. It outlives a test, so it must be cleared before use.
        /// </summary>
        public static List<string> Woken { get; } = [];
        public string Tag { get; set; } = "";
        /// <summary>
        /// The template gives this as the path bg/Label, which has to be turned into the Text
        /// component on that child.
        /// </summary>
        public Text? Label { get; set; }

        /// <summary>
        /// Writes the tag, the label's text and whether the child can be found. Waking too early
        /// would leave an empty part or False in the entry.
        /// </summary>
        protected internal override void Awake() => Woken.Add($"{Tag}:{Label?.Value}:{SceneObject.Find("bg/Label") != null}");
    }

    /// <summary>
    /// The root's Probe refers to bg/Label, a node that comes later in the text, so references can
    /// only be resolved once the children exist. The toggle's Check is looked up below the toggle,
    /// not below the root.
    /// </summary>
    private const string Panel = """
        {
          "name": "MainPanel3",
          "rect": { "stretch": true },
          "components": [ { "type": "Image", "color": "#102030" }, { "type": "Probe", "tag": "root", "label": "bg/Label" } ],
          "children": [
            { "name": "bg", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0.5], "size": [0, 0] },
              "components": [ { "type": "Image", "sprite": "Sprites/UI/dot" } ],
              "children": [
                { "name": "Label", "components": [ { "type": "Text", "value": "连接", "fontSize": 60, "alignment": "MiddleCenter" } ] },
                { "name": "btn_ok", "active": false, "components": [ { "type": "Image" }, { "type": "Button" } ] }
              ] },
            { "name": "toggle", "components": [ { "type": "Toggle", "graphic": "Check", "isOn": true } ],
              "children": [ { "name": "Check", "components": [ { "type": "Image" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void InstantiatesTheTreeWithComponentsPropertiesAndReferencesBeforeAnythingWakes()
    {
        // The template names its components by type, so Probe has to be registered before the text
        // is read.
        ComponentRegistry.Register<Probe>();
        Probe.Woken.Clear();
        files.Text("Prefabs/Panels/MainPanel3.json", Panel).Png("Sprites/UI/dot.png", 4, 2, (255, 0, 0, 255));
        var canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();

        var panel = Template.Instantiate("Prefabs/Panels/MainPanel3", canvas.SceneObject);

        Assert.Equal("MainPanel3", panel.Name);
        Assert.Equal(Color.Parse("#102030"), panel.GetComponent<Image>()!.Color);
        // The panel stretches over the canvas, which is 1080 by 1920 here.
        Assert.Equal(new Vector2(1080, 1920), panel.Transform.Size);
        // The anchors of bg span the full width and the lower half of the height. With a size of
        // zero added, that gives 1080 by 1920 * 0.5 = 960.
        Assert.Equal(new Vector2(1080, 960), panel.FindRequired("bg").Transform.Size);
        var sprite = panel.FindRequired("bg").GetComponent<Image>()!.Sprite!;
        Assert.Equal("Sprites/UI/dot", sprite.Path);
        Assert.Equal(new Vector2(4, 2), sprite.Size);
        var label = panel.FindRequired("bg/Label").GetComponent<Text>()!;
        Assert.Equal(("连接", 60f, TextAnchor.MiddleCenter), (label.Value, label.FontSize, label.Alignment));
        Assert.False(panel.FindRequired("bg/btn_ok").ActiveSelf);
        var toggle = panel.FindRequired("toggle").GetComponent<Toggle>()!;
        // The reference must be the very component on the child, not another Image like it.
        Assert.Same(panel.FindRequired("toggle/Check").GetComponent<Image>(), toggle.Graphic);
        Assert.True(toggle.IsOn);
        // One entry shows that the Probe woke once, with its tag, label and children already set.
        Assert.Equal(["root:连接:True"], Probe.Woken);
    }

    /// <summary>
    /// Each row holds a label for the case, the template, and the pieces of text the error must
    /// contain: the template's path, the node's path and the name that failed. Where the root
    /// itself is at fault its name is expected in quotes, since a bare P would already match the P
    /// of Prefabs.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenTemplates => new()
    {
        { "missing sprite",
          """{ "name": "P", "children": [ { "name": "bg", "children": [ { "name": "icon", "components": [ { "type": "Image", "sprite": "Sprites/UI/nowhere" } ] } ] } ] }""",
          ["Prefabs/Broken", "P/bg/icon", "Sprites/UI/nowhere"] },
        { "unknown component",
          """{ "name": "P", "children": [ { "name": "x", "components": [ { "type": "Sparkle" } ] } ] }""",
          ["Prefabs/Broken", "P/x", "Sparkle"] },
        { "unknown property",
          """{ "name": "P", "components": [ { "type": "Text", "colour": "#FFFFFF" } ] }""",
          ["Prefabs/Broken", "\"P\"", "colour"] },
        { "reference to a missing child",
          """{ "name": "P", "children": [ { "name": "t", "components": [ { "type": "Toggle", "graphic": "Check" } ] } ] }""",
          ["Prefabs/Broken", "P/t", "Check"] },
        { "missing nested template",
          """{ "name": "P", "children": [ { "name": "w", "template": "Prefabs/Widgets/Gone" } ] }""",
          ["Prefabs/Broken", "P/w", "Prefabs/Widgets/Gone"] },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ABrokenTemplateIsAnErrorNamingThePathsAndLeavesNothingBehind(string name, string json, string[] named)
    {
        files.Text("Prefabs/Broken.json", json);
        var e = Assert.Throws<TemplateException>(() => Template.Instantiate("Prefabs/Broken"));
        foreach (var part in named) Assert.Contains(part, e.Message);
        // Some nodes may exist by the time the error is found, as in the first row where the fault
        // is two levels down. They must not stay in the scene.
        Assert.Empty(host.Scene.Roots);
        Assert.NotEmpty(name);
    }

    [Fact]
    public void AMissingTemplateFileIsAnErrorNamingItsPath()
    {
        // A missing file for the outermost template is a FileNotFoundException, while a missing
        // nested one is a TemplateException that also names the including node.
        var e = Assert.Throws<FileNotFoundException>(() => Template.Instantiate("Prefabs/Panels/NoSuchPanel"));
        Assert.Contains("Prefabs/Panels/NoSuchPanel", e.Message);
    }

    [Fact]
    public void ANestedTemplateIsExtendedByTheNodeThatIncludesIt()
    {
        files.Text("Prefabs/Widgets/Button.json", """
            { "name": "Button", "rect": { "size": [300, 100] },
              "components": [ { "type": "Image", "color": "#2E7DF6" }, { "type": "Button" } ],
              "children": [ { "name": "Text", "rect": { "stretch": true }, "components": [ { "type": "Text", "value": "OK" } ] } ] }
            """);
        // The including node gives its own name and position and a child called Text. That child
        // matches the widget's child by name, so it changes the existing one instead of adding
        // another.
        files.Text("Prefabs/Dialog.json", """
            { "name": "Dialog", "children": [
              { "name": "btn_cancel", "template": "Prefabs/Widgets/Button", "rect": { "pos": [0, -200] },
                "children": [ { "name": "Text", "components": [ { "type": "Text", "value": "取消" } ] } ] } ] }
            """);

        var dialog = Template.Instantiate("Prefabs/Dialog");

        var button = dialog.FindRequired("btn_cancel");
        // The size comes from the widget and the position from the including node, so the two rect
        // blocks are merged property by property.
        Assert.Equal(new Vector2(300, 100), button.Transform.SizeDelta);
        Assert.Equal(new Vector2(0, -200), button.Transform.AnchoredPosition);
        Assert.NotNull(button.GetComponent<Button>());
        // A second child here would mean the two Text nodes were not merged.
        Assert.Single(button.Children);
        Assert.Equal("取消", button.FindRequired("Text").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ResourcePathsMayNotLeaveTheResourcesFolder()
    {
        // Both a path that climbs out with .. and an absolute one are refused as bad arguments,
        // which differs from the FileNotFoundException for a path that is merely missing.
        Assert.Throws<ArgumentException>(() => EngineResources.Load<TextAsset>("../secrets"));
        Assert.Throws<ArgumentException>(() => EngineResources.Load<TextAsset>("/etc/passwd"));
    }
}
