using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

/// <summary>Opens each screen of the game scene as a player reaches it, by its object's name.</summary>
public static class ScreenVisits
{
    /// <summary>Every screen; "FailPanel/restart" is the fail screen without a continue.</summary>
    public static TheoryData<string> All => new()
    {
        "StartPanel", "KnifeStorePanel", "FoodStorePanel", "PlayModePanel", "PausePanel", "FailPanel", "FailPanel/restart", "FinishPanel",
    };

    public static void Open(TestGame game, string screen)
    {
        switch (screen)
        {
            case "KnifeStorePanel":
                game.Click("StartPanel/KnifeStoreButton");
                break;
            case "FoodStorePanel":
                game.Click("StartPanel/FoodStoreButton");
                break;
            case "PlayModePanel":
                instance!.ChangeLevelState(LevelState.Playing);
                break;
            case "PausePanel":
                instance!.ChangeLevelState(LevelState.Playing);
                PauseManager.instance!.BtnPause();
                break;
            case "FailPanel":
            case "FailPanel/restart":
                instance!.canContinue = screen == "FailPanel";
                instance.ChangeLevelState(LevelState.Playing);
                instance.ChangeLevelState(LevelState.Failed);
                break;
            case "FinishPanel":
                instance!.ChangeLevelState(LevelState.Playing);
                instance.ChangeLevelState(LevelState.Finish);
                break;
        }
        // Past the screens' entrances, which scale them for a moment.
        game.Step(30);
    }
}
