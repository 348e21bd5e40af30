/*
 * Checks the random spacings that GameManager draws for obstacles and coins, and how scoring
 * changes the look of the road. Some tests add a bare manager to a FlowWorld; others build a
 * GameScene on that world, so that the road material and the score exist too. The exact checks
 * rest on Rng being one shared, seedable sequence: a test seeds it, lets the game draw, then seeds
 * it again with the same number and makes the expected draws itself. xUnit creates a new instance
 * for each test case, so each starts with its own world, which Dispose releases.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Tests;

public sealed class SpacingAndRoadLookTests : IDisposable
{
    readonly FlowWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Defaults()
    {
        var m = world.Add<GameManager>("GameManager");
        Assert.Equal(11f, m.PlayerSpeedMove);
        Assert.Equal(115f, m.PlayerSpeedRotate);
        Assert.Equal(5f, m.TimeDieAfterOutRoad);
        Assert.Equal(5f, m.ScoreDistance);
        Assert.Equal(0f, m.CoinDistance);
        Assert.Equal(0, m.CoinCount);
        Assert.Equal(3, m.roadCountMax);
        Assert.Equal(60, m.targetFrameRate);
        Assert.Equal(GameState.Prepare, m.GameState);
        Assert.Equal("Container", GameManager.ContainerKey);
    }

    [Fact]
    public void ObstacleDistance_FirstDrawReachesMaxPlusOne_LaterDrawsStayWithinTheRange()
    {
        var first = new List<float>();
        var later = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            var m = world.Add<GameManager>("GameManager", g => g.obstacleRandomDistance = new Vector2(10f, 20f));
            first.Add(m.ObstacleDistance);
            m.RandomObstacleDistance();
            later.Add(m.ObstacleDistance);
            // Only a manager's first draw has the wider range, so each pass needs a fresh one; the
            // used one is destroyed so that they don't pile up in the world.
            SceneObject.DestroyNow(m.SceneObject);
        }

        Assert.All(first, d => Assert.InRange(d, 10f, 21f));
        // About 0.8 of the 11 units from 10 to 21 lie above 20.2, some 7 percent, so 300 first
        // draws without a single hit are next to impossible.
        Assert.Contains(first, d => d > 20.2f);
        Assert.All(later, d => Assert.InRange(d, 10f, 20f));
    }

    [Fact]
    public void CoinCount_GivesEachWholeNumberOfTheRangeAlike()
    {
        var m = world.Add<GameManager>("GameManager", g => g.coinRandomCount = new Vector2(3f, 5f));
        var counts = new Dictionary<int, int>();
        const int Draws = 3000;
        for (var i = 0; i < Draws; i++)
        {
            m.RandomValueCoinCount();
            counts[m.CoinCount] = counts.GetValueOrDefault(m.CoinCount) + 1;
        }

        // A value counted just once is left out, which allows for a float draw at the very top of
        // the range being cut to 6.
        Assert.Equal([3, 4, 5], counts.Keys.Where(k => counts[k] > 1).Order());
        // Each count is due 1000 times in 3000 draws with a standard deviation near 26, so a
        // margin of 150 fails on a skewed draw but hardly on chance.
        Assert.All([3, 4, 5], k => Assert.InRange(counts[k], Draws / 3 - 150, Draws / 3 + 150));
    }

    [Fact]
    public void EqualBounds_DrawThatValue()
    {
        var m = world.Add<GameManager>("GameManager", g =>
        {
            g.obstacleRandomDistance = new Vector2(7f, 7f);
            g.coinRandomDistance = new Vector2(4f, 4f);
            g.coinRandomCount = new Vector2(2f, 2f);
        });
        for (var i = 0; i < 50; i++)
        {
            m.RandomObstacleDistance();
            m.RandomValueCoinDistance();
            m.RandomValueCoinCount();
            Assert.Equal(7f, m.ObstacleDistance);
            Assert.Equal(4f, m.CoinDistance);
            // The count comes from a float between 2 and 2 + 1 cut to a whole number, so 3 is
            // accepted for a draw at the very top.
            Assert.InRange(m.CoinCount, 2, 3);
        }
    }

    [Fact]
    public void TheDraws_HappenInTheirOrder_SoASeedReplaysThem()
    {
        var scene = new GameScene(world, m =>
        {
            m.obstacleRandomDistance = new Vector2(10f, 20f);
            m.coinRandomDistance = new Vector2(30f, 40f);
            m.coinRandomCount = new Vector2(3f, 6f);
        });
        // Seeding comes after the scene is built but before the step, because the manager's first
        // distance and the road colour are drawn during that step.
        Rng.Seed(77);
        world.Step();
        var m = scene.Manager;
        var first = m.ObstacleDistance;
        m.RandomObstacleDistance();
        var second = m.ObstacleDistance;
        m.RandomValueCoinCount();
        m.RandomValueCoinDistance();

        Rng.Seed(77);
        // These calls must keep the game's own order, since each draw moves the generator on and a
        // swapped pair would change both values. The count's range ends at 6 + 1, so that cutting
        // to int can give 3, 4, 5 or 6.
        var expectedFirst = Rng.Range(10f, 21f);
        var colour = scene.Colors[Rng.Range(0, scene.Colors.Count)];
        var expectedSecond = Rng.Range(10f, 20f);
        var expectedCount = (int)Rng.Range(3f, 7f);
        var expectedDistance = Rng.Range(30f, 40f);

        Assert.Equal(expectedFirst, first);
        Assert.Equal(colour, scene.RoadMaterial.Color);
        Assert.Equal(expectedSecond, second);
        Assert.Equal(expectedCount, m.CoinCount);
        Assert.Equal(expectedDistance, m.CoinDistance);
    }

    public enum Look
    {
        One,
        Two,
        Three,
        /// <summary>
        /// Stands for a texture outside the scene's three, from which the look must not change.
        /// </summary>
        Other,
    }

    [Theory]
    [InlineData(Look.One)]
    [InlineData(Look.Two)]
    [InlineData(Look.Three)]
    [InlineData(Look.Other)]
    public void RoadLookChange_FollowsTheCurrentTexture(Look current)
    {
        var scene = new GameScene(world).Started();
        var m = scene.Manager;
        var fourth = Texture.Solid(Color.Black, "road4");
        var textures = new Dictionary<Look, Texture> { [Look.One] = scene.Texture1, [Look.Two] = scene.Texture2, [Look.Three] = scene.Texture3, [Look.Other] = fourth };
        var bumped = Shader.Find("Mobile/Bumped Diffuse");
        var standard = Shader.Find("Standard");
        var outcomes = new HashSet<string>();
        var startColour = new Color(0.5f, 0.5f, 0.5f);

        for (var seed = 0; seed < 60; seed++)
        {
            // The change writes to this one material, so texture, shader and colour are put back
            // before each seed.
            var material = scene.RoadMaterial;
            material.MainTexture = textures[current];
            material.Shader = bumped;
            material.Color = startColour;

            // What the change should draw: r, then a colour only on the way into the third texture.
            Rng.Seed(seed);
            var r = Rng.Value;
            // The "or" belongs to the pattern, so this reads as (One or Two) and r at most 0.5; an
            // r of exactly 0.5 leads into the third texture.
            var intoThird = current is Look.One or Look.Two && !(r > 0.5f);
            var colour = intoThird ? scene.Colors[Rng.Range(0, scene.Colors.Count)] : startColour;

            // The prediction has used up draws, so the same seed is set again for the game to meet
            // the same r.
            Rng.Seed(seed);
            m.ScoreManager_ScoreIsEven();

            var (texture, shader) = current switch
            {
                Look.One => r > 0.5f ? (scene.Texture2, bumped) : (scene.Texture3, standard),
                Look.Two => r > 0.5f ? (scene.Texture1, bumped) : (scene.Texture3, standard),
                Look.Three => r > 0.5f ? (scene.Texture1, bumped) : (scene.Texture2, bumped),
                _ => (fourth, bumped),
            };
            Assert.Same(texture, material.MainTexture);
            Assert.Same(shader, material.Shader);
            Assert.Equal(colour, material.Color);
            outcomes.Add(material.MainTexture!.Name);
        }

        // Sixty seeds are enough to land on both sides of 0.5, so each known texture must lead to
        // both of the others.
        Assert.Equal(current == Look.Other ? 1 : 2, outcomes.Count);
    }

    [Fact]
    public void TwentyPoints_ChangeTheRoadLook_WhileTheManagerIsEnabled()
    {
        var scene = new GameScene(world).Started();
        for (var i = 0; i < 19; i++)
        {
            scene.Score.AddScore(1);
        }

        Assert.Same(scene.Texture1, scene.RoadMaterial.MainTexture);
        scene.Score.AddScore(1);
        // From the first texture either side of the draw leads to another one, so this holds
        // without a seed.
        Assert.NotSame(scene.Texture1, scene.RoadMaterial.MainTexture);

        scene.Manager.Enabled = false;
        var look = scene.RoadMaterial.MainTexture;
        for (var i = 0; i < 20; i++)
        {
            scene.Score.AddScore(1);
        }

        // A change never keeps a known texture, so finding the same one at 40 points proves that
        // none happened.
        Assert.Same(look, scene.RoadMaterial.MainTexture);
    }
}
