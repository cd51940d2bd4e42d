using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Picks the scale factor of the canvas on the same object: constant, or from the screen size against a
/// reference resolution, blending width and height matching in log space so that halving one side and
/// doubling the other cancel out at a balance of 0.5.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private const float MinScale = 1e-4f;
    private UiScaleMode _scaleMode = UiScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800f, 600f);
    private float _matchWidthOrHeight;
    private float _referencePixelsPerUnit = 100f;

    public UiScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Canvas units to pixels in <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The screen size the layout was designed for, in <see cref="UiScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>0 matches the reference width, 1 the reference height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels-per-unit.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set
        {
            _referencePixelsPerUnit = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The scale factor for a screen of the given size; bad settings fall back to 1.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == UiScaleMode.ConstantPixelSize)
        {
            return float.IsFinite(ScaleFactor) && ScaleFactor > MinScale ? ScaleFactor : 1f;
        }

        var reference = ReferenceResolution;
        if (!(reference.X > 0f && reference.Y > 0f) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y) || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        var match = float.IsFinite(MatchWidthOrHeight) ? Math.Clamp(MatchWidthOrHeight, 0f, 1f) : 0f;
        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var logScale = logWidth + ((logHeight - logWidth) * match);
        return MathF.Max(MathF.Pow(2f, logScale), MinScale);
    }
}
