using Spindle.Engine;

namespace Spindle.Kit.Consent;

/// <summary>One line of the partners' privacy-policy list; opens its text as an address only when <see cref="isLink"/> is set.</summary>
public sealed class GdprLinkButton : Behaviour, IPointerClickHandler
{
    public bool isLink;
    public Text? t;

    // Spelled as the layout binds it.
    public void Initilize(string text)
    {
        t = SceneObject.GetComponent<Text>();
        if (t is not null)
        {
            t.Value = text;
        }
    }

    public void OnClick()
    {
        if (isLink && t is not null)
        {
            App.OpenUrl(t.Value.Trim());
        }
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick();
}
