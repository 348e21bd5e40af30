using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Road;

/// <summary>
/// The game knows how far along the chain the vehicle has come, so no piece still ahead of it is
/// taken back (see the recycling cases in <see cref="ContentPlacingTests"/>).
/// </summary>
public sealed class RoadEndTests
{
    [Fact]
    public void ThePlaceReachedFollowsThePiecesTheVehicleDrivesOnto()
    {
        using var run = GameRun.Start(2);
        var standingOn = new List<int>();
        for (var frame = 0; frame < 70 * 60; frame++)
        {
            run.Runtime.Step();
            if (GameManager.Instance is not { GameState: GameState.Playing } game
                || run.Runtime.FindObjectOfType<PlayerController>() is not { isFalling: false } vehicle
                || !run.Runtime.Physics.Raycast(vehicle.Transform.Position, -Vector3.UnitY, 2f, out var hit)
                || hit.SceneObject.GetComponent<RoadPiece>() is not { } piece)
            {
                continue;
            }

            if (standingOn.Count == 0 || standingOn[^1] != piece.place)
            {
                standingOn.Add(piece.place);
            }

            Assert.True(game.roadPlaceReached >= piece.place, $"on place {piece.place}, reached {game.roadPlaceReached}");
        }

        // Piece after piece in the order they were laid.
        Assert.True(standingOn.Count >= 7, $"the vehicle stood on places {string.Join(", ", standingOn)}");
        Assert.Equal(Enumerable.Range(standingOn[0], standingOn.Count), standingOn);
    }
}
