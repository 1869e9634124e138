using System.Numerics;

namespace Korvalo.Engine;

public enum UIDrawKind
{
    /// <summary>An <see cref="Engine.Image"/>: sprite or panel over <see cref="UIDrawItem.quad"/>.</summary>
    Image,
    /// <summary>A <see cref="Engine.Text"/> laid out in its rectangle.</summary>
    Text,
    /// <summary>The caret of a focused input field: a solid quad in <see cref="UIDrawItem.color"/>.</summary>
    Caret,
    /// <summary>The selected text of a focused input field: a solid quad in <see cref="UIDrawItem.color"/>, drawn under the text.</summary>
    Selection,
    /// <summary>A 3D object under the canvas: draw its subtree in canvas space with an orthographic view.</summary>
    Object3D,
    /// <summary>The keyboard focus ring around <see cref="UIDrawItem.graphic"/> (the focused widget's graphic): a
    /// rounded ring just outside its rectangle, in <see cref="UIDrawItem.color"/>.</summary>
    FocusMark,
}

/// <summary>
/// One thing for the host to draw, in draw order. Positions are canvas units with the origin at the screen's
/// bottom-left and y up (screen pixels = canvas units × <see cref="Canvas.scaleFactor"/>).
/// </summary>
public readonly struct UIDrawItem
{
    public readonly UIDrawKind kind;
    public readonly Canvas canvas;
    /// <summary>The image or text (for a caret: the input field's text component).</summary>
    public readonly Graphic? graphic;
    /// <summary>The input field a caret belongs to.</summary>
    public readonly InputField? inputField;
    /// <summary>The root of a 3D subtree; its descendants' canvas matrices are their world matrix × the canvas's worldToLocalMatrix.</summary>
    public readonly Transform? object3D;
    /// <summary>The rectangle's corners after rotation and scale (for a caret, the caret's; unused for 3D objects).</summary>
    public readonly UIQuad quad;
    /// <summary>Local space (of the graphic's rect transform, or of the 3D object) to canvas space, row vectors.</summary>
    public readonly Matrix4x4 toCanvas;
    /// <summary>Tint × state tint, with alpha × the canvas groups' alpha (white × group alpha for 3D objects).</summary>
    public readonly Color color;
    /// <summary>The product of the enclosing canvas groups' alpha (for effects such as outlines).</summary>
    public readonly float groupAlpha;
    /// <summary>Whether a mask clips this item to <see cref="clipRect"/> (canvas units, axis-aligned).</summary>
    public readonly bool clipped;
    public readonly Rect clipRect;

    internal UIDrawItem(UIDrawKind kind, Canvas canvas, Graphic? graphic, InputField? inputField, Transform? object3D,
        in UIQuad quad, in Matrix4x4 toCanvas, Color color, float groupAlpha, bool clipped, Rect clipRect)
    {
        this.kind = kind;
        this.canvas = canvas;
        this.graphic = graphic;
        this.inputField = inputField;
        this.object3D = object3D;
        this.quad = quad;
        this.toCanvas = toCanvas;
        this.color = color;
        this.groupAlpha = groupAlpha;
        this.clipped = clipped;
        this.clipRect = clipRect;
    }

    public Image? image => graphic as Image;
    public Text? text => graphic as Text;
}
