/*
 * Shows a depth, a pass mark or a lock on a sign. Build sets the type and callback, then UpdateUI
 * reads the User's progress; call it again when that changes.
 */
namespace Tarnby.Game;

/// <summary>The player's depth on a sign. With a difficulty other than All it is that difficulty's row of the overview.</summary>
public sealed class FloorUI : Button
{
    private readonly Label floorText;
    private readonly Image lockImage;
    private DifficultyType type;
    private Action<DifficultyType, bool>? callback;

    public FloorUI()
    {
        this.On("Screens/sign")
            .Sized(236, 76)
            .Padded(new Edges(16, 0, 16, 6))
            .AddAll(Kit.Number(36).As(out floorText), Icon(48, "Kit/lock").As(out lockImage));
        Clicked += () => callback?.Invoke(type, IsLock);
    }

    /// <summary>
    /// All is exempt, so the general sign is never locked.
    /// </summary>
    private bool IsLock => type != DifficultyType.All && User.Difficulty < (int)type;

    public void Build(DifficultyType type, Action<DifficultyType, bool>? callback)
    {
        (this.type, this.callback) = (type, callback);
        // Without a callback the sign neither reacts to touches nor blocks them.
        Enabled = BlocksTouch = callback is not null;
        UpdateUI();
    }

    public void UpdateUI()
    {
        (lockImage.Active, floorText.Active) = (IsLock, !IsLock);
        var passed = type < DifficultyType.Endless && (int)type != User.Difficulty;
        // Difficulty 1 at layer 15 reads 2-15 in brackets.
        floorText.Text = passed ? Tr("Pass") : VelString.BracketsCN($"{User.Difficulty + 1}-{User.Layer}");
    }
}
