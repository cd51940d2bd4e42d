using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.Consent;

/// <summary>
/// The consent page's on/off look for a switch: the knob slides to the right and the word reads ON when it
/// is on, to the left with OFF when it is off, so the answer reads at a glance without knowing the colours.
/// </summary>
public sealed class ConsentSwitch : Behaviour
{
    public const string ON = "ON";
    public const string OFF = "OFF";

    internal Toggle? _toggle;
    internal RectTransform? _knob;
    internal Text? _word;
    internal float _knobTravel = 22f;
    internal float _wordOffset = 15f;
    internal Color _wordOnColor = Color.White;
    internal Color _wordOffColor = Color.White;

    private bool? _shownOn;

    public string word => _word?.Value ?? "";

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_toggle is null || _shownOn == _toggle.IsOn)
        {
            return;
        }

        var isOn = _toggle.IsOn;
        _shownOn = isOn;
        if (_knob is not null)
        {
            _knob.AnchoredPosition = new Vector2(isOn ? _knobTravel : -_knobTravel, 0f);
        }

        if (_word is not null)
        {
            _word.Value = isOn ? ON : OFF;
            _word.Color = isOn ? _wordOnColor : _wordOffColor;
            _word.RectTransform!.AnchoredPosition = new Vector2(isOn ? -_wordOffset : _wordOffset, 0f);
        }
    }
}
