namespace Tumbrix.Game.Tests.Levels;

[Collection(Tumbrix.Game.Tests.Core.EngineCollection.Name)]
public class CatalogueOrderTests
{
    // The save keeps a player's holes by number (reached, current, wins, strokes per hole), so a
    // hole that has shipped keeps its number: new holes go after the last one, never between.
    static readonly string[] Shipped =
    [
        "Hole_01", "Hole_02", "Golf_01", "Hole_03", "Hole_04", "Golf_02",
        "Hole_05", "Golf_03", "Hole_06", "Hole_07", "Golf_04", "Hole_08",
        "Golf_05", "Hole_09", "Golf_06", "Hole_10", "Hole_StickyBlob", "Golf_07",
        "Hole_Egg", "Hole_GolfClub", "Golf_08", "Hole_Snowman", "Hole_House", "Hole_SoccerBall",
        "Hole_SlowMotion", "Hole_DrunkMan", "Hole_Horse", "Hole_BallMachine", "Hole_BowlingMachine", "Hole_Flat_Cliff",
        "Hole_AimMeter", "Hole_Flat_Wall", "Hole_AimMeterDogleg", "Golf_FlagRun", "Golf_FlagIntro", "Golf_FlagDodge",
        "Golf_FlagLeap", "Golf_Barrels", "Golf_Wind", "Golf_Spinner", "Golf_Snow", "Golf_Car",
        "Golf_House", "Golf_Chair", "Golf_Couch", "Golf_Bottle", "Golf_Flag", "Golf_Sofa",
        "Golf_Tivi", "Golf_Trophy", "Golf_GoalBall", "Golf_Snowball", "Golf_Football", "Golf_ManBall",
        "Golf_Barrel", "Golf_Club", "Golf_Egg", "Golf_Arrow", "Golf_Hole", "Golf_Metal",
        "Golf_Roulette", "Golf_FireMachine", "Golf_Rabbit", "Golf_Archer", "Golf_Cow", "Golf_Horse",
        "Golf_Vase", "Golf_Tank", "Golf_DrunkMan", "Golf_RcCar", "Golf_Turtle", "Golf_JumpingMan",
        "Hole_SoccerHot", "Hole_FlagRunning", "Golf_Pitch", "Golf_Swing", "Golf_FlagWalk", "Golf_RunTarget",
    ];

    [Fact]
    public void Shipped_holes_keep_their_numbers_and_new_holes_come_after_them()
    {
        using var world = new PlayWorld();
        List<string> catalogue = Vantri.SOLevelManager.Instance!.SceneNames;
        Assert.True(catalogue.Count >= Shipped.Length, "holes were taken out of the catalogue");
        for (int i = 0; i < Shipped.Length; i++)
            Assert.True(catalogue[i] == Shipped[i], $"hole {i + 1} was {Shipped[i]} and is now {catalogue[i]}: add new holes at the end of the catalogue");
    }
}
