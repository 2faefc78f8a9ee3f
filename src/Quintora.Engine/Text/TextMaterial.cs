using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

/// <summary>
/// An outline style for text, registered by name in the font library. The outline is drawn behind the
/// fill; its thickness is a share of the text's size, so it scales with the text.
/// </summary>
public sealed record TextMaterial(Color OutlineColor, float Thickness);
