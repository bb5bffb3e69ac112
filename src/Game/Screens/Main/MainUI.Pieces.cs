namespace Tarnby.Game;

// The boss's medallion, which is put together from the pieces found in the mine.
public sealed partial class MainUI
{
    /// <summary>The medallion's pictures are cut into this many wedges, whatever number of pieces it is found in.</summary>
    public const int MedallionWedges = 6;

    private const float CorrectionSeconds = 3;

    // One marker a piece, each showing its share of the wedges.
    private Node[] battleBTs = [];

    private Tween? battleEffectSeq;
    private float battleAbleDuration = CorrectionSeconds;

    /// <summary>All pieces are found and have been put together.</summary>
    public bool canBattle { get; private set; }

    private static bool HasAllPieces => User.ChestOpened >= RuleConfig.pieceDiamondCount;

    public void UpdatePiece(int num)
    {
        User.ChestOpened = num;
        UpdatePiecesActive();
    }

    public void UpdatePiecesActive()
    {
        LayPieces();
        canBattle = HasAllPieces;
        for (var i = 0; i < battleBTs.Length; i++)
            (battleBTs[i].Active, battleBTs[i].Alpha) = (i < User.ChestOpened, canBattle ? 0 : 1);
        battleBT.Color = Color.White.WithAlpha(canBattle ? 1 : 0.3f);
        battleBTText.Alpha = canBattle ? 1 : 0;
    }

    public void AnimatePieceForIndex(Vector2 position, int index)
    {
        LayPieces();
        if (index >= battleBTs.Length)
        {
            Log.Error($"碎片Index:{index}");
            return;
        }
        Log.Info($"BattleBT：{battleBT.WorldPosition}");
        var piece = battleBTs[index];
        (piece.Active, piece.Alpha, piece.WorldPosition, piece.Scale) = (true, 1, position, Vector2.Zero);
        piece.TweenScale(1, 0.6f).Eased(Ease.OutBack);
        piece.TweenMove(Vector2.Zero, 1.2f).Eased(Ease.InExpo).OnComplete(Assemble);
    }

    private void Assemble()
    {
        if (!HasAllPieces)
            return;
        foreach (var piece in battleBTs)
            piece.TweenAlpha(0, 0.6f).Eased(Ease.InFlash);
        battleBT.Color = Color.White;
        battleBTText.TweenAlpha(1, 0.6f).Eased(Ease.InFlash).OnComplete(UpdatePiecesActive);
    }

    private void UpdateBattleEffect()
    {
        battleSocket.Active = battleBT.Active;
        battleEffect.Active = canBattle && battleBT.Active;
        if (battleEffect.Active && battleEffectSeq is not { IsPlaying: true })
            battleEffectSeq = Pulse.Once(battleEffect);
    }

    /// <summary>The pieces can be complete without their animation ending, when a settlement brought them.</summary>
    private void CorrectMissedAssembly()
    {
        battleAbleDuration = !canBattle && HasAllPieces ? battleAbleDuration - Time.Delta : CorrectionSeconds;
        if (battleAbleDuration > 0)
            return;
        UpdatePiecesActive();
        Log.Error("修正挑战完成");
    }

    private void Challenge()
    {
        if (!canBattle || GameManager.caveReq is not null)
            return;
        GameManager.GuideActionDone(ProgressType.Battle, true);
        GameManager.StartCave(CaveType.CaveBattle, 1);
    }

    /// <summary>The rules may change the number of pieces; the markers follow it.</summary>
    private void LayPieces()
    {
        var count = Math.Max(1, (int)Math.Ceiling(RuleConfig.pieceDiamondCount));
        if (battleBTs.Length == count)
            return;
        foreach (var marker in battleBTs)
            marker.Destroy();
        battleBTs =
        [
            .. Enumerable
                .Range(0, count)
                .Select(piece =>
                    new Node()
                        .Sized(MedallionSide)
                        .At(0, 0)
                        .Holding([.. Wedges(piece, count).Select(_ => Icon(MedallionSide).At(0, 0))])
                ),
        ];
        // Under the label and the guide's arrow.
        foreach (var marker in battleBTs.Reverse())
            battleBT.Add(marker).SetAsFirstSibling();
        StylePieces();
    }

    private void StylePieces()
    {
        for (var piece = 0; piece < battleBTs.Length; piece++)
        {
            foreach (var (wedge, image) in Wedges(piece, battleBTs.Length).Zip(battleBTs[piece].FindAll<Image>()))
                image.Sprite = MineArt.Styled($"piece_{wedge + 1}");
        }
    }

    /// <summary>
    /// The wedges that a piece shows, so that all the pieces together make the whole medallion. Beyond six pieces some
    /// share a wedge.
    /// </summary>
    private static IEnumerable<int> Wedges(int piece, int count)
    {
        var first = piece * MedallionWedges / count;
        return Enumerable.Range(first, Math.Max(1, (piece + 1) * MedallionWedges / count - first));
    }
}
