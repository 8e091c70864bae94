namespace SkyRamp.Game.Content;

/// <summary>
/// The build settings (content/settings.json), one document read once by the <see cref="Catalogue"/>: each
/// section is read by its own record, and a section that is missing or broken gives that record's defaults.
/// </summary>
public sealed record BuildSettings(AdsSettings ads, MenuLinks links, PromotionSettings promotion)
{
    /// <summary>Reads every section; a value out of its range is added to <paramref name="faults"/> (the catalogue's).</summary>
    public static BuildSettings Parse(string text, string file, List<string>? faults = null) =>
        new(AdsSettings.Parse(text, file, faults), MenuLinks.Parse(text, file), PromotionSettings.Parse(text, file, faults));

    /// <summary>What applies without a settings file: sandbox ads, the default addresses, the built-in promotion catalogue.</summary>
    public static BuildSettings Defaults() => new(new AdsSettings(), new MenuLinks(), new PromotionSettings());
}
