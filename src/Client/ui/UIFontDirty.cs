using Engine.Scene;

namespace Client.UI;

/// <summary>The font-texture watcher on the entry object (minimal): start-up adds it; the engine rebuilds its own glyph atlas.</summary>
public sealed class UIFontDirty : Behaviour
{
}
