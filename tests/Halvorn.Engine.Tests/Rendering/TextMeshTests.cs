/*
 * Checks TextMesh: when it is listed for drawing, what a copy takes over, where the anchor puts
 * the text block, and how font size and world size relate. The registry test follows one label on
 * a child object through enabling, activation of its parent, copying and destruction. The layout
 * tests need no font, as they pass in a pixel size or compare with ApproximateTextMeasurer.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Rendering;

public sealed class TextMeshTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Text_meshes_join_the_render_registry_while_enabled_on_active_objects_and_copies_keep_their_settings()
    {
        var module = _host.Engine.Module<RenderModule>();
        var parent = new GameObject("tile");
        var child = new GameObject("label");
        child.Transform.SetParent(parent.Transform, false);
        var text = child.AddComponent<TextMesh>();
        text.Text = "1:15";
        text.FontSize = 40;
        text.CharacterSize = 0.005f;
        text.Color = Color.Red;
        text.Anchor = TextAnchor.LowerRight;
        // A marker that is not null, so the null found on the copy later shows that this field is
        // left out of copying.
        text.BackendState = new object();
        Assert.Contains(text, module.TextMeshes);
        // A text mesh is not a mesh renderer: the mesh batcher must never see it.
        Assert.Empty(module.MeshRenderers);

        text.Enabled = false;
        Assert.DoesNotContain(text, module.TextMeshes);
        text.Enabled = true;
        // Switches off the parent and not the label's own object, so the registry must follow
        // activity inherited from above.
        parent.SetActive(false);
        Assert.DoesNotContain(text, module.TextMeshes);
        parent.SetActive(true);
        Assert.Single(module.TextMeshes);

        var template = GameObject.CreateTemplate("template");
        template.AddComponent<TextMesh>().Text = "0:05";
        Assert.Single(module.TextMeshes);

        var copy = Object.Instantiate(parent).GetComponentInChildren<TextMesh>()!;
        Assert.NotSame(text, copy);
        Assert.Contains(copy, module.TextMeshes);
        // Each of these values was set to something chosen by the test, and comparing them as one
        // tuple checks them together.
        Assert.Equal(("1:15", 40, 0.005f, Color.Red, TextAnchor.LowerRight), (copy.Text, copy.FontSize, copy.CharacterSize, copy.Color, copy.Anchor));
        // The backend's texture belongs to the original; a copy must make its own.
        Assert.Null(copy.BackendState);
        Assert.Contains(Object.Instantiate(template).GetComponent<TextMesh>()!, module.TextMeshes);

        Object.Destroy(parent);
        // Destroy takes effect with the frame. Of the three listed texts, the original goes with
        // its parent, while the copy and the template's instance remain.
        _host.Step();
        Assert.DoesNotContain(text, module.TextMeshes);
        Assert.Equal(2, module.TextMeshes.Count);
        for (int i = 0; i < module.TextMeshes.Count; i++) Assert.False(module.TextMeshes[i].IsDestroyed);
    }

    /// <summary>
    /// The lower corner is minus the anchor's share of the block. For UpperLeft the origin is the
    /// top left corner, so a block 2 wide and 1 high runs from (0, -1) to (2, 0).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, -1f, -0.5f)]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f)]
    [InlineData(TextAnchor.LowerRight, -2f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.5f)]
    [InlineData(TextAnchor.UpperCenter, -1f, -1f)]
    public void The_anchor_is_the_point_of_the_text_block_at_the_object_origin(TextAnchor anchor, float x0, float y0)
    {
        var text = new GameObject("label").AddComponent<TextMesh>();
        text.Anchor = anchor;
        text.CharacterSize = 0.01f;
        // 200 × 100 pixels at 0.01 units per pixel: a 2 × 1 block.
        text.GetLocalRect(new Vector2(200, 100), out var min, out var max);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x0 + 2f, y0 + 1f), max);
    }

    [Fact]
    public void A_world_font_height_sets_the_character_size_for_the_font_size_and_sizes_follow_the_measured_text()
    {
        var text = new GameObject("label").AddComponent<TextMesh>();
        text.FontSize = 48;
        text.SetWorldFontHeight(0.24f);
        // The character size is the world height divided by the font size: 0.24 / 48 = 0.005 units
        // per pixel.
        Assert.Equal(0.005f, text.CharacterSize, 6);
        // With no text set the size is zero, so callers can ask before there is anything to show.
        Assert.Equal(Vector2.Zero, text.GetLocalSize());
        text.Text = "1:15";
        var size = text.GetLocalSize();
        var px = new ApproximateTextMeasurer().Measure("1:15", 48);
        // The local size is the measured pixel size times the character size, so it follows the
        // text without a separate update call.
        Assert.Equal(px * 0.005f, size);

        text.Text = null!;
        // Null is stored as an empty string, so readers of Text need no null check.
        Assert.Equal("", text.Text);
        text.FontSize = 0;
        // The font size has a floor of 1, and a lower value is raised to it instead of being
        // refused.
        Assert.Equal(1, text.FontSize);
    }
}
