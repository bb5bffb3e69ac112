using Direction = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Game.Tests;

public class PositionTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.1f, -1)]
    [InlineData(0.2f, -2)]
    [InlineData(-0.2f, 1)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    public void WhatIsHigherUpLiesBehind(float y, int layer) => Assert.Equal(layer, GameManager.layer(y));

    [Theory]
    [InlineData(Direction.LeftUp, -0.288f, 0.292f)]
    [InlineData(Direction.RightDown, 0.288f, -0.284f)]
    [InlineData(Direction.Up, 0, 0)]
    public void WallPiecesSitInTheCornersOfTheirTile(Direction corner, float x, float y)
    {
        var offset =
            GameManager.pointWallPosition(2, 3, corner) - GameManager.PointPosition(new LogicPoint(2304, 3456));
        Assert.InRange(Vector2.Distance(new(x, y), offset), 0, 1e-4);
    }

    [Fact]
    public void AnOpenPanelLiftsTheAimBy140Units()
    {
        var camera = new MainCamera(new Camera()) { valueY = 1 };
        camera.SetAimPosition(new(3, 4));
        Assert.InRange(Vector2.Distance(new(0, 140), camera.uiPosition(new(3, 4))), 0, 1e-2);
    }
}
