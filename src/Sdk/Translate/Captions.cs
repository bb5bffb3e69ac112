namespace Tarnby.Sdk;

/// <summary>Fixed texts of a layout. Each is looked up again whenever its label appears or is refreshed.</summary>
public static class Captions
{
    public static Label Says(this Label label, string key) => label.Showing(() => VelTranslate.Translate(key));

    public static T Says<T>(this T button, string key)
        where T : Button => button.With(button => button.Label.Says(key));
}
