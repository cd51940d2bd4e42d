using System.Text.Json;

namespace Spindle.Platform.Desktop.Inspector;

/// <summary>
/// A part of the kit that shows its own state in the inspector and in the kit-state document, such as the
/// analytics channels (ready state, queue lengths) and the stats cooldown. Register with <see cref="KitState.AddSection"/>.
/// </summary>
public interface IKitInspectorSection
{
    /// <summary>Writes this part's lines each frame; must not allocate.</summary>
    void WriteText(KitStateText text);

    /// <summary>Writes this part as one property of the kit-state document.</summary>
    void WriteJson(Utf8JsonWriter json);
}
