using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Enter starts playing from the start state, until the start screen has its button.</summary>
public sealed class PlayKey : Component
{
    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.Enter) && GameManager.instance?.levelState is GameManager.LevelState.ReadyToStart)
        {
            GameManager.instance.ChangeLevelState(GameManager.LevelState.Playing);
        }
    }
}
