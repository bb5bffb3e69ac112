using Player = Tarnby.Protocol.Player;

namespace Tarnby.Game.Tests;

/// <summary>A game whose mine stands still, so that only the operation under test moves the balances.</summary>
internal sealed class Ledger(TestGame game)
{
    public TestGame Game => game;

    public HeadlessHost Host => game.Host;

    public static void Play(Save save, Action<Ledger> test) => Play(save, null, test);

    public static void Play(Save save, Action<Player>? edit, Action<Ledger> test) =>
        TestGame.Play(
            save,
            edit,
            game =>
            {
                GlobalGame.isBackInTime = true;
                test(new(game));
            }
        );

    /// <summary>The best hired miner of a kind.</summary>
    public static MinerData Hired(MinerType type) => Store.miners.First(miner => miner.Type == (int)type);

    /// <summary>The rules accept the operation at this price, and the store ends up as they have it.</summary>
    public void Costs(long diamonds, Action operation)
    {
        var before = game.Stored.Diamond;
        Mirrors(operation);
        Assert.Equal(diamonds, before - game.Stored.Diamond);
    }

    public void Earns(long diamonds, Action operation) => Costs(-diamonds, operation);

    /// <summary>The rules accept the operation, and the store ends up as they have it.</summary>
    public void Mirrors(Action operation)
    {
        Assert.True(Changes(operation), "The rules did nothing.");
        Assert.Empty(game.StoreDifferences());
        Assert.Equal(User.Diamond + GameManager.DiamondValueOffset(), GameManager.DiamondValueAll());
    }

    /// <summary>Either the client or the rules turn the operation down.</summary>
    public void Refuses(Action operation) => Assert.False(Changes(operation), "The rules went along.");

    /// <summary>Claims a mail, which leaves its reward screen open.</summary>
    public void Receive(ProductType product, string attach = "{}")
    {
        var mail = game.Mail(product, attach);
        Mirrors(() => GlobalGame.DoEmail(mail));
    }

    /// <summary>Brings the rules' own balances into the store, as any settlement does.</summary>
    public void Settle()
    {
        var stored = game.Stored;
        BattleHost.Player.StoreSettlement(stored.PieceNum, stored.Diamond, new(stored.GoldValue, stored.GoldPower));
    }

    private bool Changes(Action operation)
    {
        game.Idle();
        var before = Holdings();
        operation();
        game.Idle();
        return !before.Equals(Holdings());

        Player Holdings() => new(game.Stored) { SeqId = 0 };
    }
}
