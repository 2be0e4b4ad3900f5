/*
 * Registers the boot and play scenes, each with a builder that closes over the same content.
 */
using Petri.Engine;

/// <summary>The game's scenes by build index.</summary>
public static class GameScenes
{
    public static SceneRegistry Create(GameContent content) => new SceneRegistry()
        .Register(BootScene.BuildIndex, "Boot", w => BootScene.Build(w, content))
        .Register(PlayScene.BuildIndex, "Play", w => PlayScene.Build(w, content));
}
