using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>
/// Keeps the whole reference layout on screen at any window shape: a window wider than the reference
/// matches its height, a narrower one its width, so the canvas only ever grows past the reference and the
/// screens, laid out for it, never crowd. Checked before every draw, so a live resize follows at once.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    internal CanvasScaler? _scaler;

    protected override void Awake()
    {
        _scaler ??= GetComponent<CanvasScaler>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>The match for a screen of the given size against the reference: 1 (height) when wider, else 0 (width).</summary>
    public static float MatchFor(int width, int height, float referenceWidth, float referenceHeight) =>
        height > 0 && referenceHeight > 0f && (float)width / height > referenceWidth / referenceHeight ? 1f : 0f;

    public void Fit()
    {
        if (_scaler is null)
        {
            return;
        }

        var reference = _scaler.ReferenceResolution;
        _scaler.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height, reference.X, reference.Y);
    }
}
