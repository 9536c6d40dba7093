using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Core;

/// <summary>The outfits the bots are dressed in: never the player's when there is another to wear, one draw each.</summary>
public sealed class BotOutfitTests
{
    private static Texture[] Outfits(int count) => [.. Enumerable.Range(1, count).Select(d => new Texture($"Dress {d}", 1, 1, Color.White))];

    // outfits in the list, the player's position in it (-1: the player wears one from elsewhere).
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(8, 0)]
    [InlineData(8, 5)]
    [InlineData(8, 7)]
    [InlineData(8, -1)]
    public void ABotWearsEveryOtherOutfitInTurnNeverThePlayersAndTakesOneDrawForIt(int count, int playersAt)
    {
        var outfits = Outfits(count);
        var players = playersAt >= 0 ? outfits[playersAt] : new Texture("Elsewhere", 1, 1, Color.Black);
        // What the bots may wear: the others, or with no other the player's own.
        var allowed = outfits.Where(o => o != players).ToHashSet();
        if (allowed.Count == 0) allowed.Add(players);
        var worn = new HashSet<Texture>();
        var hitsBefore = 0;
        for (var seed = 0; seed < 400; seed++)
        {
            var random = new RandomSource(seed);
            var outfit = GameManager.BotOutfit(outfits, players, random);
            Assert.Contains(outfit, allowed);
            worn.Add(outfit);

            // The same draw as the old plain pick from the whole list, so the race after it draws alike.
            var plain = new RandomSource(seed);
            if (outfits[plain.Next(0, count)] == players) hitsBefore++;
            Assert.Equal(plain.Next(int.MinValue, int.MaxValue), random.Next(int.MinValue, int.MaxValue));
            Assert.Same(outfit, GameManager.BotOutfit(outfits, players, new RandomSource(seed)));
        }
        Assert.Equal(allowed, worn);
        // The seeds did draw the player's outfit where the plain pick was used.
        if (count > 1 && playersAt >= 0) Assert.InRange(hitsBefore, 1, 399);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 4, 2)]
    [InlineData(3, 8, 3)]
    [InlineData(5, 2, 4)]
    public void InTheRaceSceneNeitherBotWearsThePlayersOutfit(int seed, int dress, int character)
    {
        using var run = new GameRun(seed, saved: _ => { });
        UserProfile.Instance.CharacterID = character;
        UserProfile.Instance.DressID = dress;
        for (var race = 0; race < 6; race++)
        {
            run.Manager.UpdateCharacterTexture();
            var players = run.Runner(0).bodyMat!.Material.MainTexture;
            Assert.Same(UserProfile.Instance.GetOutfitTexture(character, dress), players);
            for (var bot = 1; bot <= 2; bot++)
            {
                var worn = run.Runner(bot).bodyMat!.Material.MainTexture;
                Assert.NotNull(worn);
                Assert.NotSame(players, worn);
                Assert.Contains(worn!, UserProfile.Instance.CharacterTexturesList[character - 1].TextureList);
            }
        }
    }
}
