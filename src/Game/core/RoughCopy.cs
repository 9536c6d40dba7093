using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Developer shortcuts to a result, ranked as a real finish would be: on a pass the player's runner
/// crossed first, on a fail the best-placed bot did, the others behind in their race order. Only a
/// race still running takes them; after its result they do nothing, as a second finish does.
/// </summary>
public class RoughCopy : Component
{
    public void PassLevel()
    {
        var manager = GameManager.instance!;
        if (!manager.isGameLoaded || CrossFirst(manager, isPlayer: true) is null) return;
        manager.OnLevelPass("PC");
    }

    public void FailLevel()
    {
        var manager = GameManager.instance!;
        if (!manager.isGameLoaded || CrossFirst(manager, isPlayer: false) is not { } bot) return;
        manager.OnLevelFail(bot.Name);
    }

    // Moves the first runner of the wanted side to the head of the ranking, crown and all; the
    // results, the prizes and the podium all read the ranking.
    private static SceneObject? CrossFirst(GameManager manager, bool isPlayer)
    {
        var first = manager.playersSorted.Find(entry => (entry.index == 0) == isPlayer && entry.PlayerObj.Alive());
        if (first is null) return null;
        manager.RankFirst(first.PlayerObj!);
        return first.PlayerObj;
    }
}
