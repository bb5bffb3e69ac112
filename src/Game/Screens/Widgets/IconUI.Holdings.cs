/*
 * Turns stones, chests, gems, items, miners, cores and auto-sale rules into a picture key, an info
 * text and a quality, and passes them to Show. The private helpers at the end build the picture
 * and text pairs, and Sold adds a note for things not held. Badges, stars and tapping are set
 * after Show, on top of what it has drawn.
 */
namespace Tarnby.Game;

// Icons of what a player holds.
public sealed partial class IconUI
{
    public void BuildStone(Data.StoneData _s, bool _isHas) => Show(_s.Quality, Sold(Stone(_s.Quality), _isHas), _isHas);

    public void BuildChestData(ChestDataNew _chest, bool _isHas) =>
        Show(_chest.Quality, Sold(Chest(_chest.Quality), _isHas), _isHas);

    public void BuildGem(Data.GemData _g, bool _ableBT)
    {
        Show(_g.Quality(), Gem(_g.Type, _g.Value));
        Tappable = _ableBT;
    }

    public void BuildItem(ItemType type, QualityType quality, bool isHas) => Show(quality, Item(type, quality), isHas);

    public void BuildMinerData(MinerData _miner, bool _ableBT, bool _isHas)
    {
        var (type, quality) = ((MinerType)_miner.Type, (QualityType)_miner.Quality);
        // The player's own miner wears the head of the current weapon; the others use their type
        // number. Only the picture is replaced, so the text still names the miner.
        var thing = Miner(type, quality) with { Picture = $"head_{(type == MinerType.Me ? User.Weapon : (int)type)}" };
        Show(quality, Sold(thing, _isHas, "FireAuto"), _isHas);
        // The player's own miner gets no star count. The stars take the head's colour as it is
        // after Show.
        if (type != MinerType.Me)
            SetStarsCount(_miner.Star, headImage.Color);
        Tappable = _ableBT;
    }

    public void BuildCore(CoreDataNew _core, bool _unlock)
    {
        var type = (CoreType)_core.CoreType;
        // An unlocked core of quality 0 is still shown as not held, while the lock badge below
        // depends on _unlock alone.
        Show(_core.Quality, $"core_{(int)type}", _core.Quality > 0 && _unlock);
        SetBadge("Lock", !_unlock);
        textNew.Active = GlobalPrefs.GetNewCores().Any(core => (CoreType)core == type);
        textNew.Text = VelConfig.language is VelEnum.LanguageType.Zh_Hans or VelEnum.LanguageType.Zh_Hant
            ? "新"
            : "New";
        // Only WeaponNone carries a step count: a stored 3 reads "+3", and 0 adds nothing.
        var steps = type == CoreType.WeaponNone && Store.weaponNone.Value != 0 ? $"+{Store.weaponNone.Value}" : "";
        if (_unlock)
            infoText = $"{Tr($"{type}")}{steps}\n\n{GlobalGame.coreDataToString(_core)}";
    }

    /// <summary>The bare core, for the opening's results. Nothing brings the plate back: never reuse such an icon.</summary>
    public void BuildCoreOpen(CoreDataNew _core)
    {
        var type = (CoreType)_core.CoreType;
        var pieces = _core.IsPiece ? "\n" + Tr("ChangeTo", Bracketed("CorePiece")) : "";
        Show(_core.Quality, ($"core_{(int)type}", $"{Tr($"{type}")}{pieces}\n\n{GlobalGame.coreDataToString(_core)}"));
        headImage.Color = headImage.Color.WithAlpha(0);
        (bgImage.Active, headImageMask.Active, iconImage.Active) = (false, false, true);
    }

    public void BuildCoreType(CoreType _coreT, bool _unlock)
    {
        // Relies on the order of CoreType: values below WeaponAll are weapons and the rest are
        // trinkets, so a new type must be placed on the right side.
        var kind = Bracketed(_coreT < CoreType.WeaponAll ? "Weapon" : "Trinket");
        var detail = _unlock ? GlobalGame.coreTypeToString(_coreT) : Tr("Unlock", Tr("Endless"));
        Show(QualityType.Common, ($"core_{(int)_coreT}", $"{Tr($"{_coreT}")}{kind}\n\n{detail}"));
        Tint(Color.White.Dimmed(_unlock ? 1 : notHasFloat), _unlock);
        SetBadge("Lock", !_unlock);
    }

    public void BuildAuto(AutoData _a)
    {
        // A legendary Death miner is exempt even when its rule has IsAuto set: it gets no Sell
        // badge and is shown as held.
        var neverSold = _a is { Type: AutoType.Miner, subType: (int)MinerType.Death, Quality: QualityType.Legendary };
        var sells = _a.IsAuto && !neverSold;
        var picture = _a.Type switch
        {
            AutoType.Chest => Chest(_a.Quality).Picture,
            AutoType.Miner => $"head_{_a.subType}",
            AutoType.Stone => Stone(_a.Quality).Picture,
            _ => null,
        };
        // An entry that will be sold is shown as not held, hence the negation.
        Show(_a.Quality, picture, !sells);
        SetBadge("Sell", sells);
    }

    /// <summary>
    /// Returns the thing unchanged if kept; otherwise adds the bracketed key on a new line. Miners
    /// pass FireAuto in place of the default.
    /// </summary>
    private static (string Picture, string Info) Sold(
        (string Picture, string Info) thing,
        bool kept,
        string key = "SellAuto"
    ) => kept ? thing : thing with { Info = $"{thing.Info}\n{Bracketed(key)}" };

    private static (string Picture, string Info) Stone(QualityType quality) =>
        ($"ui_stone_{(int)quality}", Wording.Graded(quality, "Stone"));

    private static (string Picture, string Info) Chest(QualityType quality) =>
        ($"ui_chest_{(int)quality}", Wording.Graded(quality, "Chest"));

    private static (string Picture, string Info) Miner(MinerType type, QualityType quality) =>
        ($"head_{(int)type}", Wording.Graded(quality, $"{type}"));

    /// <summary>
    /// The picture goes by LevelID(level), while the text shows the level itself.
    /// </summary>
    private static (string Picture, string Info) Gem(MinerType type, int level) =>
        ($"gem_{(int)type}_{Data.GemData.LevelID(level)}", $"{Tr($"Gem{type}")}-{Tr("LV")}{level}");

    /// <summary>
    /// ItemType.All and types missing from the config get the bare "item_" key and no text. A
    /// quality missing from valueDic gives the default value instead of throwing.
    /// </summary>
    private static (string Picture, string Info) Item(ItemType type, QualityType quality) =>
        GameConfig.itemConfigDic.TryGetValue(type, out var item) && type != ItemType.All
            ? (
                $"item_{(int)type}",
                $"{Tr($"{item.type}")}\n+{item.valueDic.GetValueOrDefault(quality)}%\n{Tr($"{item.buff}")}"
            )
            : ("item_", "");
}
