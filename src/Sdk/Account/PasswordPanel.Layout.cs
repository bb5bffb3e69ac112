/*
 * Creates the controls that the password panels share but does not place them; a derived
 * constructor puts them into its own layout. The eye button flips isEye, whose setter changes the
 * masking and the image together, and loginBT runs the Submit of the concrete panel.
 */
namespace Tarnby.Sdk;

internal abstract partial class PasswordPanel
{
    protected readonly Label phoneText = Kit.Heading(28).Plain();
    protected readonly Box passwordObj;
    protected readonly InputField passwordInput;
    protected readonly VelButton loginBT;

    private readonly VelButton eyeBT;

    protected PasswordPanel(string placeholderKey)
    {
        passwordObj = Row(
            gap: 12,
            new InputField { MaxLength = 64 }
                .Growing()
                .As(out passwordInput),
            Kit.IconButton(out eyeBT, "Sdk/eye_closed", 72)
        );
        passwordInput.Placeholder.Says(placeholderKey);
        eyeBT.m_ChangedImage = Assets.Sprite("Sdk/eye");
        eyeBT.Clicked += () => isEye = !isEye;
        Kit.Button(out loginBT).Clicked += Submit;
    }
}
