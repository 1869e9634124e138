/*
 * Checks the flat list of draw items that Engine.UI.CollectDrawList builds from the canvases. Each
 * test builds a small hierarchy, collects into a list it owns, and compares kind, order, colour,
 * clip and geometry with values worked out by hand. Items come out in paint order, so an index in
 * the list is also a statement about what covers what. Input has to be followed by a host step
 * before collecting, because tints and the caret depend on the widgets' current state.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Turns an item into "kind:name" so that a whole list can be compared in one assertion. The
    /// name comes from a different member per kind: object3D for models, inputField for carets,
    /// graphic for the rest.
    /// </summary>
    static string Describe(UIDrawItem item) => item.kind switch
    {
        UIDrawKind.Object3D => "3d:" + item.object3D!.gameObject.name,
        UIDrawKind.Caret => "caret:" + item.inputField!.name,
        _ => item.kind.ToString().ToLowerInvariant() + ":" + item.graphic!.name,
    };

    [Fact]
    public void Items_come_in_draw_order_with_group_opacity_and_clips()
    {
        using var host = new GameHost();
        // Created first but sorted last: sortingOrder 3 must put its popup after everything of the
        // other canvas, whatever the creation order.
        var high = Engine.UI.CreateCanvas("high", sortingOrder: 3);
        UiKit.Panel("popup", high.transform, Vector2.Zero, new Vector2(50, 50));
        var low = Engine.UI.CreateCanvas("low");

        var panel = UiKit.Panel("panel", low.transform, Vector2.Zero, new Vector2(400, 400));
        panel.color = Color.red;
        // The group sits on the panel itself, so its 0.5 reaches the panel, the label and the 3D
        // model beneath it.
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var label = UiKit.Rect("label", panel.transform, Vector2.Zero, new Vector2(100, 40)).gameObject.AddComponent<Text>();
        label.color = new Color(1, 1, 1, 0.8f);
        var model = new GameObject("model", panel.transform);
        new GameObject("model part", model.transform); // drawn by the host as part of the model
        UiKit.Panel("hidden", panel.transform, Vector2.Zero, new Vector2(10, 10)).enabled = false;
        UiKit.Panel("invisible", panel.transform, Vector2.Zero, new Vector2(10, 10)).color = Color.clear;

        var mask = UiKit.Panel("viewport", low.transform, new Vector2(0, -600), new Vector2(200, 100));
        // The mask still clips its children, but its own image must not appear in the list.
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        UiKit.Panel("page", mask.transform, Vector2.Zero, new Vector2(600, 100));
        // The viewport reaches 100 units to either side of its centre, while this page spans 700
        // to 1300, so it lies wholly outside and is left out. The page before it overlaps the
        // viewport and stays, with a clip.
        UiKit.Panel("far page", mask.transform, new Vector2(1000, 0), new Vector2(600, 100));
        var inactive = UiKit.Panel("inactive", low.transform, Vector2.Zero, new Vector2(10, 10));
        inactive.gameObject.SetActive(false);

        var items = new List<UIDrawItem>();
        Engine.UI.CollectDrawList(items);
        Engine.UI.CollectDrawList(items); // the list is reused, not appended to

        Assert.Equal(["image:panel", "text:label", "3d:model", "image:page", "image:popup"], items.Select(Describe));
        Assert.Equal(new Color(1, 0, 0, 0.5f), items[0].color);
        // The label's own alpha times the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, items[1].color.a, 5);
        Assert.Equal(new Color(1, 1, 1, 0.5f), items[2].color);
        Assert.Same(low, items[0].canvas);
        Assert.Same(high, items[4].canvas);

        Assert.False(items[0].clipped);
        Assert.True(items[3].clipped);
        // Clip rectangles are in canvas units from the bottom left. The viewport's centre is (540,
        // 960 - 600) = (540, 360), and half of 200x100 taken off gives the corner (440, 310).
        Assert.Equal(new Rect(440, 310, 200, 100), items[3].clipRect);
        Assert.Equal(panel.rectTransform.canvasQuad.bounds, items[0].quad.bounds);
    }

    [Fact]
    public void Quads_and_matrices_follow_rotation_and_scale_and_3D_objects_get_their_canvas_matrix()
    {
        using var host = new GameHost(screenWidth: 540, screenHeight: 960); // scale 0.5: canvas units are 2 pixels
        var canvas = Engine.UI.CreateCanvas("canvas");
        var slot = UiKit.Panel("slot", canvas.transform, Vector2.Zero, new Vector2(100, 50));
        slot.transform.localRotation = Quaternion.Euler(0, 0, 90);
        var model = new GameObject("model", slot.transform);
        model.transform.localPosition = new Vector3(0, 60, -50);
        model.transform.localScale = new Vector3(40, 40, 40);

        var items = new List<UIDrawItem>();
        Engine.UI.CollectDrawList(items);

        var q = items[0].quad;
        // A quarter turn takes (x, y) to (-y, x), so (-50, -25) becomes (25, -50), and adding the
        // centre gives (565, 910).
        Assert.Equal(565, q.bottomLeft.X, 0.01f);  // (-50, -25) turned a quarter about the centre (540, 960)
        Assert.Equal(910, q.bottomLeft.Y, 0.01f);
        var origin = Vector3.Transform(Vector3.Zero, items[1].toCanvas);
        Assert.Equal(540 - 60, origin.X, 0.01f);    // local +y turned to canvas -x
        Assert.Equal(960, origin.Y, 0.01f);
        Assert.Equal(-50, origin.Z, 0.01f);
        // The matrix leads to canvas units, not pixels, so the local scale of 40 comes through
        // without the window's factor of 0.5.
        Assert.Equal(40, Vector3.TransformNormal(Vector3.UnitX, items[1].toCanvas).Length(), 0.01f);
    }

    [Fact]
    public void A_button_s_image_carries_its_state_tint_and_a_focused_field_its_caret()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<Button>("button", canvas.transform, new Vector2(0, 300), new Vector2(200, 100));
        var field = UiKit.Widget<InputField>("field", canvas.transform, Vector2.Zero, new Vector2(400, 60));
        var label = Engine.UI.Create("text", field.transform).Stretch().gameObject.AddComponent<Text>();
        field.textComponent = label;
        // A rate of zero keeps blink timing out of the caret check below.
        field.caretBlinkRate = 0f;
        var items = new List<UIDrawItem>();

        // The button's centre is 300 above the canvas centre: 960 + 300 = 1260. The pointer stays
        // down while the list is collected, since the pressed tint lasts only as long as the
        // press.
        host.PointerDown(new Vector2(540, 1260));
        host.Step();
        Engine.UI.CollectDrawList(items);
        Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, items[0].color);
        Assert.DoesNotContain(items, i => i.kind == UIDrawKind.Caret);
        host.PointerUp(new Vector2(540, 1260));
        host.Step();

        button.interactable = false;
        // This click lands on the field and focuses it, which brings the caret into the list after
        // the field's text. The same step lets the button take its disabled tint.
        host.Click(new Vector2(540, 960));
        Engine.UI.CollectDrawList(items);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, items[0].color);
        Assert.Equal(["image:button", "image:field", "text:text", "caret:field"], items.Select(Describe));
        Assert.Equal(field.caretColor, items[3].color);
    }
}
