using System.Numerics;

namespace Spindle.Engine;

/// <summary>A coloured rect, or a sprite tinted by the colour; a filled image shows only part of its width.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>The part of the width shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>The fraction of the rect's width that is drawn, and from which side.</summary>
    public float VisibleFraction => Type == ImageType.Filled ? _fillAmount : 1f;

    /// <summary>The drawn part of a screen rect: all of it, or the filled part from the fill origin.</summary>
    public Rect VisibleRect(Rect screenRect)
    {
        var fraction = VisibleFraction;
        if (fraction >= 1f)
        {
            return screenRect;
        }

        var width = screenRect.Width * fraction;
        var x = FillOrigin == FillOrigin.Left ? screenRect.X : screenRect.XMax - width;
        return screenRect with { X = x, Width = width };
    }

    /// <summary>Sizes the rect to the sprite's pixels, converted through the canvas scaler's reference pixels per unit.</summary>
    public void SetNativeSize()
    {
        var rect = RectTransform;
        if (Sprite is null || rect is null)
        {
            return;
        }

        var pixels = Sprite.TextureRect?.Size ?? new Vector2(Sprite.Texture.Width, Sprite.Texture.Height);
        if (pixels.X <= 0 || pixels.Y <= 0)
        {
            return;
        }

        var scaler = SceneObject.GetComponentInParent<CanvasScaler>();
        var referencePixelsPerUnit = scaler?.ReferencePixelsPerUnit ?? 100f;
        var size = pixels * (referencePixelsPerUnit / Sprite.PixelsPerUnit);
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }
}
