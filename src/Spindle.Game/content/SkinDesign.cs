
namespace Spindle.Game.Content;

/// <summary>One skin as the shop sells it: the template's name (its save-file identity), body, colours and price.</summary>
internal sealed record SkinDesign(string Name, SkinShape Shape, string Body, string Band, int Cost, bool StartsOpen = false);
