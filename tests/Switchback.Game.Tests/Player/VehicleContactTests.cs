/*
 * Drives the vehicle into trigger objects tagged as obstacles or coins and checks what each
 * contact causes: one death with its shrinking ball, or a coin in the wallet, a sound and an
 * animation. Triggers are placed between BeginBuild and EndBuild, and then the world is stepped so
 * that physics can report the contacts. Obstacles count only during play, coins in the other
 * states too.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests;

public class VehicleContactTests
{
    [Fact]
    public void AnObstacleKillsOnceAndTheGameIsOverBeforeTheShrink()
    {
        using var world = new VehicleWorld();
        world.Runtime.BeginBuild();
        world.AddTrigger(PlayerController.ObstacleTag, new Vector3(0f, 0.5f, 4f));
        // A second obstacle right behind the first offers another contact, which must not become a
        // second death.
        world.AddTrigger(PlayerController.ObstacleTag, new Vector3(0f, 0.5f, 5f));
        world.Runtime.EndBuild();
        var sphere = world.Vehicle.sphere!.Transform;
        // Stays null if no game over is announced, and then the comparison with full scale below
        // fails.
        Vector3? scaleAtGameOver = null;
        Action<GameState, GameState> watch = (state, _) =>
        {
            if (state == GameState.GameOver)
            {
                scaleAtGameOver = sphere.LocalScale;
            }
        };
        // The event is static, so the same delegate is kept in a variable and removed in the
        // finally block, even when a step throws.
        GameManager.GameStateChanged += watch;
        try
        {
            world.Play();
            world.Runtime.StepSeconds(1f);
        }
        finally
        {
            GameManager.GameStateChanged -= watch;
        }

        Assert.Equal(1, world.Deaths);
        Assert.Equal(Vector3.One, scaleAtGameOver);
        Assert.Equal(Vector3.Zero, sphere.LocalScale);
        Assert.False(world.Vehicle.rigidBody!.UseGravity);

        // Asking again after the death must leave the count at one.
        world.Vehicle.Die();
        Assert.Equal(1, world.Deaths);
    }

    [Fact]
    public void AnObstacleTouchedBeforePlayDoesNothing()
    {
        using var world = new VehicleWorld();
        world.Runtime.BeginBuild();
        world.AddTrigger(PlayerController.ObstacleTag, new Vector3(0f, 0.5f, 0f));
        world.Runtime.EndBuild();
        world.Runtime.StepSeconds(0.5f);

        Assert.Equal(0, world.Deaths);
        Assert.Equal(Vector3.One, world.Vehicle.sphere!.Transform.LocalScale);
    }

    [Fact]
    public void EachCoinTouchedAddsOneCoinAndOneSound()
    {
        using var world = new VehicleWorld();
        world.Runtime.BeginBuild();
        var wallet = new SceneObject("Coins").AddComponent<CoinManager>();
        var sound = new SceneObject("Sound").AddComponent<SoundManager>();
        sound.coin = new SoundClip("coin");
        var coins = new List<CoinCollectAnimation>();
        for (var i = 1; i <= 3; i++)
        {
            coins.Add(world.AddTrigger(PlayerController.CoinTag, new Vector3(0f, 0.5f, 3f * i)).AddComponent<CoinCollectAnimation>());
        }

        world.Runtime.EndBuild();
        // The wallet need not start empty, so the test compares the change and not the balance.
        var before = wallet.Coins;
        world.Play();
        var rose = new HashSet<CoinCollectAnimation>();
        for (var frame = 0; frame < 90; frame++)
        {
            world.Runtime.Step();
            // Looked at on each frame, because a coin may be rising only for a while; the set
            // keeps a coin seen on several frames from counting more than once.
            rose.UnionWith(coins.Where(c => c.IsCollecting));
        }

        Assert.Equal(before + 3, wallet.Coins);
        Assert.True(rose.Count == 3, $"{3 - rose.Count} of the coins touched never rose off the road");
        Assert.Equal(3, world.Audio.SoundsPlayed);
        Assert.Equal("coin", world.Audio.LastSound?.Name);
        Assert.Equal(0, world.Deaths);
    }

    [Theory]
    [InlineData(GameState.Prepare)]
    [InlineData(GameState.GameOver)]
    public void ACoinTouchedOutsidePlayIsCollectedAllTheSame(GameState state)
    {
        using var world = new VehicleWorld();
        // Set before the coin exists, so that the contact can only happen in the state under test.
        world.Manager.GameState = state;
        world.Runtime.BeginBuild();
        var wallet = new SceneObject("Coins").AddComponent<CoinManager>();
        world.AddTrigger(PlayerController.CoinTag, world.Vehicle.Transform.Position).AddComponent<CoinCollectAnimation>();
        world.Runtime.EndBuild();
        var before = wallet.Coins;
        world.Runtime.StepSeconds(0.2f);

        Assert.True(wallet.Coins == before + 1, $"a coin touched in {state} added {wallet.Coins - before} coins, not 1");
    }

    [Fact]
    public void TheBallShrinksToNothingInAFifthOfASecond()
    {
        using var world = new VehicleWorld();
        world.Play();
        var sphere = world.Vehicle.sphere!.Transform;
        world.Vehicle.Die();
        // The first fifth of the shrink at once (5 × frame time), then one each frame.
        world.Runtime.Step(2);
        // At 60 frames a second each frame takes off 5/60, about 0.083. Die does the first and the
        // two steps the others, which leaves 1 - 3 × 0.083 = 0.75.
        Assert.True(MathF.Abs(sphere.LocalScale.X - 0.75f) < 1e-4f, $"three frames into the shrink the ball's scale is {sphere.LocalScale.X}, not 0.75");
        // Ten more frames make thirteen, one beyond the twelve needed, so this also shows that the
        // scale stops at zero and does not turn negative.
        world.Runtime.Step(10);
        Assert.Equal(Vector3.Zero, sphere.LocalScale);
    }
}
