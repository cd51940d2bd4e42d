using Spindle.Engine;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>A tap on a test advert's surface.</summary>
public sealed class TestAdClick : Behaviour, IPointerClickHandler
{
    internal Action? OnClick { get; set; }

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke();
}
