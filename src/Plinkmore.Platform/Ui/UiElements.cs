using System.Numerics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Ui;

/// <summary>
/// A canvas: the root of a UI hierarchy drawn over the 3D view, or a switch on an element's own object.
/// Elements are drawn in scene order (depth first, later on top). An element is drawn when its object
/// is active in the hierarchy and every canvas on it and its ancestors is enabled.
/// The root canvas's world scale is its units per screen pixel: an element at world (x, y) below it is
/// drawn x / scale pixels right of the screen centre and y / scale pixels above it.
/// </summary>
public sealed class UiCanvas : Component, IWorldRegistered
{
    /// <summary>True on the root of a UI tree.</summary>
    public bool IsRoot { get; set; }
    /// <summary>Order among root canvases (higher draws later, on top).</summary>
    public int SortOrder { get; set; }

    // The window host draws root canvases from the world's render registry.
    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>Base of images and texts: a rectangle centred on the object's position (the pivot moves it).</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Rectangle size in canvas units (pixels once the layout has run), before the object's scale.</summary>
    public Vector2 Size;
    /// <summary>Pivot within the rectangle, (0.5, 0.5) is the centre; (0, 0) the bottom left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Color Color = Color.White;
    /// <summary>Whether touches can hit it (the pointer-over-control test).</summary>
    public bool RaycastTarget = true;
}

/// <summary>A picture in a rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    public Picture? Picture;
    /// <summary>Fill amount 0..1 from the left (bars); 1 draws the whole picture.</summary>
    public float FillAmount = 1f;
    /// <summary>Keeps the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect;
}

/// <summary>A text label.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public int FontSize = 14;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public FontStyle Style = FontStyle.Normal;
    public float LineSpacing = 1f;
    /// <summary>Wrap within the rectangle's width when it is set (&gt; 0).</summary>
    public bool Wrap;
    /// <summary>Optional dark outline for legibility over the 3D view.</summary>
    public bool Outline;
    /// <summary>One line (from 0) drawn in <see cref="HighlightColor"/>; -1 for none. Texts carry no markup.</summary>
    public int HighlightLine = -1;
    public Color HighlightColor = Color.White;

    // The window host's note of the last text whose characters it added to the font atlases.
    internal string? NotedText;
}

/// <summary>Multiplies the alpha of every element below it (fades, popups).</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
}
