/*
 * Holds the menu texts of four languages as one grid of rows and hands them to the localisation
 * facility as one table per language. A text's key constant is the first cell of its row, and
 * screens pass the same constant when they look the text up, so the two ends meet only through
 * that string. Register turns the grid on its side: for each name in Languages it collects one
 * column of Rows into a dictionary and adds it under that name. The order of Languages therefore
 * fixes the order of the cells, and changing one without the other puts texts under the wrong
 * language. Register has to run before a screen asks for a text, since declaring a constant or a
 * row registers nothing by itself.
 */
namespace SkyRamp.Game.Ui;

using SkyRamp.Engine.Localization;

/// <summary>
/// The menus' texts in every language the game ships. Screens refer to texts by the key constants below
/// (<c>UiKit.Say(parent, "playButtonText", Strings.Play, …)</c>, or <c>Localization.Get(Strings.Play)</c>).
/// To add a text: add a key constant and one row to <see cref="Rows"/> with a cell per language. To add a
/// language: add its name to <see cref="Languages"/> and a cell to every row (a row may leave a cell empty to
/// fall back to English). Texts that the game shows as system messages with exact wording (the toast
/// "No Internet Connection") are not translated and do not live here.
/// </summary>
public static class Strings
{
    /// <summary>Language names as the localisation facility and the language chooser know them; index = language number.</summary>
    public static readonly string[] Languages = ["English", "Spanish", "French", "German"];

    // ---- common
    public const string Play = "common.play";
    /// <summary>
    /// Shares its German text "Zurück" with EditorUndo, while the French cells differ ("Retour"
    /// here, "Annuler" there). Equal wording in one language is no reason to merge two keys: the
    /// other columns would then lose the difference.
    /// </summary>
    public const string Back = "common.back";
    public const string Home = "common.home";
    public const string Restart = "common.restart";
    /// <summary>
    /// In German this and Continue both read "Weiter", but English, Spanish and French keep them
    /// apart, so choose the key by what the button does and not by how it looks in one language.
    /// </summary>
    public const string Next = "common.next";
    public const string Ok = "common.ok";
    /// <summary>
    /// The French "Annuler" is also the text of EditorUndo. A French screen that offers both
    /// actions shows the same word twice, and only the key tells them apart in code.
    /// </summary>
    public const string Cancel = "common.cancel";
    public const string Yes = "common.yes";
    public const string No = "common.no";
    public const string Close = "common.close";
    public const string Continue = "common.continue";
    public const string Save = "common.save";
    public const string Loading = "common.loading";
    public const string TapToContinue = "common.tapToContinue";
    public const string Coins = "common.coins";
    /// <summary>
    /// The number goes inside the sentence, so the caller fills {0} and does not append it: 7 gives
    /// "Nivel 7" in Spanish. LevelWord is the bare capital word without a place for a number,
    /// HudLevel the capital form with one, and LevelCaption takes a course name as well.
    /// </summary>
    public const string Level = "common.level";              // "Level {0}"
    public const string WatchVideo = "common.watchVideo";
    public const string Free = "common.free";
    public const string MoreGames = "common.moreGames";
    public const string PrivacyPolicy = "common.privacyPolicy";
    /// <summary>
    /// Each cell names its own column's language in that language, so a lookup under German gives
    /// "Deutsch". This is a text to show and not a table name: tables are registered under the
    /// entries of Languages, where the same language is called "German".
    /// </summary>
    public const string LanguageName = "common.languageName"; // the language's own name

    // ---- garage
    public const string GarageTitle = "garage.title";
    public const string Select = "garage.select";
    public const string Selected = "garage.selected";
    public const string Buy = "garage.buy";
    /// <summary>
    /// The unit belongs to the text and the amount to the caller: 2500 gives "2500 Münzen" in
    /// German. Keep {0} in all four cells when rewording, because .NET formatting ignores an
    /// argument that no placeholder uses, and the price would vanish from that language without an
    /// error.
    /// </summary>
    public const string Price = "garage.price";               // "{0} coins"
    public const string Locked = "garage.locked";
    public const string Owned = "garage.owned";
    public const string UnlockWithVideo = "garage.unlockWithVideo";
    /// <summary>
    /// The short form of the message; NotEnoughText is the full sentence that also tells the player
    /// what to do about it.
    /// </summary>
    public const string NotEnoughCoins = "garage.notEnoughCoins";
    public const string GetCoins = "garage.getCoins";
    public const string Speed = "garage.speed";
    public const string Handling = "garage.handling";
    public const string Braking = "garage.braking";

    /// <summary>
    /// TopSpeed, Acceleration, Grip and Weight are stored in capitals, whereas Speed, Handling and
    /// Braking above are in mixed case. The letter case is part of the cell, so mixing the two
    /// groups in one panel shows at once.
    /// </summary>
    public const string TopSpeed = "garage.topSpeed";
    public const string Acceleration = "garage.acceleration";
    public const string Grip = "garage.grip";
    public const string Weight = "garage.weight";
    public const string UnlockTitle = "garage.unlockTitle";
    public const string UnlockText = "garage.unlockText";
    /// <summary>
    /// The 100 coins are written out in all four cells and are not a placeholder. If the video's
    /// payout changes, these sentences have to be edited by hand; VideoReward, in contrast, takes
    /// its amount as {0}.
    /// </summary>
    public const string NotEnoughText = "garage.notEnoughText";
    public const string Unlock = "garage.unlock";
    /// <summary>
    /// The key starts with "common." although the constant stands among the garage texts. PauseRate
    /// holds the same four words under a key of its own, so a new wording for one does not reach
    /// the other.
    /// </summary>
    public const string Rate = "common.rate";
    public const string PrivacyTitle = "privacy.title";
    /// <summary>
    /// Tells the player where progress is kept and that ads may use an advertising identifier. The
    /// four cells make the same statement, so a change in what the game stores or shares has to be
    /// carried into each language together.
    /// </summary>
    public const string PrivacyText = "privacy.text";
    public const string PrivacyRead = "privacy.read";
    public const string Accept = "privacy.accept";

    // ---- level selection
    public const string LevelSelectTitle = "levels.title";
    public const string LevelLocked = "levels.locked";
    /// <summary>
    /// The hint without numbers. OpensAfter says the same with the two level numbers filled in.
    /// </summary>
    public const string CompletePrevious = "levels.completePrevious";
    /// <summary>
    /// The order of the arguments matters: {0} is the level to win and {1} the one that opens. With
    /// 4 and 5 the German cell gives "Gewinne Level 4, um Level 5 zu öffnen"; swapped arguments
    /// would still format without an error and tell the player the opposite.
    /// </summary>
    public const string OpensAfter = "levels.opensAfter";        // "Win level {0} to open level {1}"
    public const string Xp = "levels.xp";
    public const string LevelWord = "levels.level";
    public const string LevelCaption = "levels.caption";        // "LEVEL {0}  ·  {1}" (number, course name)

    // ---- main menu and daily rewards
    public const string DailyReward = "menu.dailyReward";
    public const string Claim = "menu.claim";
    public const string Claimed = "menu.claimed";
    public const string Day = "menu.day";                     // "Day {0}"
    public const string ComeBackTomorrow = "menu.comeBackTomorrow";
    public const string DoubleIt = "menu.doubleIt";
    public const string ClaimReady = "daily.claimReady";
    /// <summary>
    /// The waiting time arrives as {0} in the middle of the sentence, and no cell gives it a unit
    /// or a number format. The caller has to pass it ready to read, for example "3 h", which gives
    /// "Come back in 3 h for your next reward".
    /// </summary>
    public const string ComeBackIn = "daily.comeBackIn";      // "Come back in {0} for your next reward"
    /// <summary>
    /// The run of spaces before {0} is part of the text and has the same length in the four
    /// languages. Trimming or collapsing it moves the number closer to the words.
    /// </summary>
    public const string YouGotCoins = "daily.youGotCoins";    // "YOU GOT       {0}" (coins)
    /// <summary>
    /// Punctuation is left to the cells because it differs by language: Spanish opens with "¡" and
    /// French puts a space before "!". Pass the prize without any mark of its own.
    /// </summary>
    public const string YouGotPrize = "daily.youGotPrize";    // "YOU GOT  {0}!" (a prize's unit)
    public const string Unlocks = "daily.unlocks";            // caption over the vehicle a day unlocks
    /// <summary>
    /// The step of one day is written into the text, as the step of one hour is in AdvanceHour. A
    /// button that moved the calendar by another amount would need new cells.
    /// </summary>
    public const string AdvanceDay = "daily.advanceDay";
    public const string AdvanceHour = "daily.advanceHour";
    public const string ResetCalendar = "daily.reset";
    public const string ReloadScene = "daily.reload";
    public const string Quit = "menu.quit";
    public const string QuitQuestion = "menu.quitQuestion";

    // ---- settings
    public const string SettingsTitle = "settings.title";
    public const string Graphics = "settings.graphics";
    public const string QualityLow = "settings.low";
    public const string QualityMedium = "settings.medium";
    public const string QualityHigh = "settings.high";
    public const string Shadows = "settings.shadows";
    /// <summary>
    /// On and Off are kept apart from Yes and No although Spanish and French use the same words for
    /// both pairs ("SÍ", "OUI"). English and German do not: a switch reads "AN" there and an answer
    /// "Ja".
    /// </summary>
    public const string On = "settings.on";
    public const string Off = "settings.off";
    public const string ControlsTitle = "settings.controls";
    /// <summary>
    /// Tilt, wheel and buttons stand in the order of the stored control numbers that VehicleKit
    /// uses: 0 tilt, 1 steering wheel, 2 touch buttons. A chooser that takes its labels by that
    /// number has to keep this order.
    /// </summary>
    public const string ControlTilt = "settings.tilt";
    public const string ControlWheel = "settings.wheel";
    public const string ControlButtons = "settings.buttons";
    public const string LeftHanded = "settings.leftHanded";
    public const string RightHanded = "settings.rightHanded";
    public const string Sensitivity = "settings.sensitivity";
    public const string SoundVolume = "settings.sound";
    public const string MusicVolume = "settings.music";
    public const string LanguageTitle = "settings.language";
    public const string General = "settings.general";
    public const string Layout = "settings.layout";
    public const string GhostSetting = "settings.ghost";
    /// <summary>
    /// The key begins with "result." although the constant stands among the settings. Nothing in
    /// this class splits a key at the dot or groups by it: the prefix only helps to keep keys
    /// distinct, so a constant can move between sections without a change to its value.
    /// </summary>
    public const string ReplayButton = "result.replay";
    public const string ReplayTitle = "replay.title";
    public const string ReplayPaused = "replay.paused";
    public const string ReplayChase = "replay.chase";
    public const string ReplayOrbit = "replay.orbit";
    /// <summary>
    /// {0} is a time in seconds, and the unit "s" is already in each cell, so pass the number
    /// alone. The place of the number differs: it comes last in English and in the middle of the
    /// German sentence.
    /// </summary>
    public const string ReplayParts = "replay.parts";

    // ---- the course editor and the player's courses
    public const string EditorCreate = "editor.create", MyCourses = "editor.mycourses", EditorTitle = "editor.title";
    /// <summary>
    /// The names of the course pieces have no constants here. Their rows use literal keys such as
    /// "editor.piece.ramp", eight for track pieces and three for items, so renaming one means
    /// searching for the text of the key: the compiler will not point out a place that still uses
    /// the old one.
    /// </summary>
    public const string EditorNothingToUndo = "editor.noundo", EditorNothingToRedo = "editor.noredo", EditorEmpty = "editor.empty";
    /// <summary>
    /// EditorStatus takes five values: two for the cell, the height, a text that stands on its own,
    /// and what is being placed. With 3, 5, 2, "empty" and "Bend" it reads "Cell 3, 5 · height 2 ·
    /// empty · placing: Bend". EditorHelp takes none and spells out its keys, 1-8 for the pieces
    /// and C P H for the items, so a change to the editor's keys has to be made in its four cells
    /// too.
    /// </summary>
    public const string EditorStatus = "editor.status", EditorTheme = "editor.theme", EditorKit = "editor.kit", EditorHelp = "editor.help";
    /// <summary>
    /// EditorTrackFault frames a reason given as {0}, which the row does not translate: the caller
    /// must pass it in the player's language. EditorProving takes a percentage as a plain number,
    /// 40 for "40 %", because the sign stands outside the braces and scales nothing.
    /// </summary>
    public const string EditorNoSavePoint = "editor.nosave", EditorTrackFault = "editor.fault", EditorProving = "editor.proving";
    /// <summary>
    /// EditorSaved takes six values in a fixed order: course name, autopilot time, player's time,
    /// three-star limit, two-star limit and clock. Values 1, 3, 4 and 5 carry number formats and
    /// must be passed as numbers: 41.26 is shown with one decimal as 41.3, while a string would
    /// ignore the format. Value 2 has no format, so the caller decides how the player's time looks.
    /// </summary>
    public const string EditorProofCancelled = "editor.cancelled", EditorNotSaved = "editor.notsaved", EditorSaved = "editor.saved";
    /// <summary>
    /// Only EditorDriveFinished has a placeholder, and it rounds by itself: 12.5 is shown with two
    /// decimals as 12.50. Pass the seconds as a number and not as prepared text, or the format has
    /// no effect.
    /// </summary>
    public const string EditorDriveLeft = "editor.driveleft", EditorDriveFinished = "editor.drivefinished", EditorDriveLost = "editor.drivelost";
    public const string EditorUndo = "editor.undo", EditorRedo = "editor.redo", EditorTest = "editor.test", EditorTestSave = "editor.testsave";
    /// <summary>
    /// The English CoursesNone mentions the Create button by its label, which is the English cell
    /// of EditorCreate. Renaming that button means changing this sentence as well.
    /// </summary>
    public const string CoursesNone = "courses.none", CoursesImport = "courses.import", CoursesImportPath = "courses.importpath", CoursesEdit = "courses.edit";
    /// <summary>
    /// The quotation marks round an imported course's name are in the cells, since English, French
    /// and German each use their own pair. Pass the bare name: added quotes would show twice.
    /// CoursesExported and CoursesBroken put {0} last and add no marks.
    /// </summary>
    public const string CoursesExport = "courses.export", CoursesImported = "courses.imported", CoursesExported = "courses.exported", CoursesBroken = "courses.broken";
    public const string AttractCaption = "garage.attract";
    public const string RightSide = "settings.right";
    public const string LeftSide = "settings.left";

    // ---- display and controls pages
    public const string DisplayButton = "display.button";
    /// <summary>
    /// A button and the page it opens have separate keys because the cells hold the final letter
    /// case, here "Display" and "DISPLAY". The pair need not be the same word either: KeysButton
    /// says "Keys" while KeysTitle says "CONTROLS".
    /// </summary>
    public const string DisplayTitle = "display.title";
    public const string WindowMode = "display.window";
    public const string Windowed = "display.windowed";
    /// <summary>
    /// Windowed and FullscreenMode name the two values of the Fullscreen preference, 0 and 1 in
    /// that order.
    /// </summary>
    public const string FullscreenMode = "display.fullscreen";
    public const string FrameRateLabel = "display.frameRate";
    /// <summary>
    /// Vsync, NoCap and FpsValue cover the stored FrameRate values: 0 is vertical sync, -1 no cap,
    /// and a positive number a cap that goes into FpsValue. A cap of 144 reads "144 FPS", or "144
    /// IPS" in French, so the unit must come from the cell and not from the caller.
    /// </summary>
    public const string Vsync = "display.vsync";
    public const string NoCap = "display.noCap";
    public const string FpsValue = "display.fps";
    public const string RenderScaleLabel = "display.renderScale";
    /// <summary>
    /// The percent sign stands outside the braces, so the number is shown as it is and not
    /// multiplied by 100. A stored RenderScale of 75 gives "75 %"; a fraction such as 0.75 would
    /// give "0.75 %".
    /// </summary>
    public const string PercentValue = "display.percent";
    public const string TouchControlsLabel = "display.touch";
    /// <summary>
    /// TouchAuto, TouchAlways and TouchNever follow the stored TouchControls values 0, 1 and 2.
    /// Keep the order if a chooser picks its label by that number.
    /// </summary>
    public const string TouchAuto = "display.touchAuto";
    public const string TouchAlways = "display.touchAlways";
    public const string TouchNever = "display.touchNever";
    public const string DisplayKeysNote = "display.keysNote";
    public const string KeysButton = "keys.button";
    public const string KeysTitle = "keys.title";
    /// <summary>
    /// The text keys that start with a small "keys." have nothing to do with the preference family
    /// "Keys." in State.Keys, which stores bindings. Lookups in the tables built here are
    /// case-sensitive, so the two spellings do not meet.
    /// </summary>
    public const string KeysColumn = "keys.keys";
    public const string PadColumn = "keys.pad";
    public const string PressKey = "keys.pressKey";
    public const string PressPad = "keys.pressPad";
    /// <summary>
    /// {0} is the key just pressed and {1} the action that already has it. With W and the throttle
    /// action the English cell gives "W is already Throttle" and the German one "W ist schon Gas",
    /// so {1} should be the action's text in the current language and not its internal name.
    /// </summary>
    public const string KeyTaken = "keys.taken";
    public const string KeyReserved = "keys.reserved";
    public const string KeysReset = "keys.reset";
    public const string KeysNote = "keys.note";
    public const string ActionSteerLeft = "action.steerLeft";
    public const string ActionSteerRight = "action.steerRight";
    /// <summary>
    /// The part after the dot matches the action name in the binding preferences: the text is
    /// "action.throttle" and the stored keys are under "Keys.throttle". Code that builds the text
    /// key from an action name depends on this spelling, so rename both or neither.
    /// </summary>
    public const string ActionThrottle = "action.throttle";
    public const string ActionBrake = "action.brake";
    public const string ActionHandbrake = "action.handbrake";
    public const string ActionNitro = "action.nitro";
    public const string ActionRespawn = "action.respawn";
    public const string ActionPause = "action.pause";
    public const string ActionCamera = "action.camera";

    // ---- profile
    public const string ProfileTitle = "profile.title";
    public const string PlayerName = "profile.playerName";
    public const string EnterName = "profile.enterName";
    /// <summary>
    /// The default name changes with the language ("You", "Tú", "Toi", "Du"). Code that wants to
    /// know whether a name is the default has to compare it with the looked-up text and not with
    /// the English word.
    /// </summary>
    public const string DefaultPlayerName = "profile.defaultName";
    public const string ChooseAvatar = "profile.chooseAvatar";
    public const string Login = "profile.login";

    // ---- pause and HUD
    public const string Paused = "pause.title";
    public const string Resume = "pause.resume";
    public const string TimeLeft = "hud.time";
    public const string Nitro = "hud.nitro";
    public const string Brake = "hud.brake";
    public const string KeyHints = "hud.keyHints";
    /// <summary>
    /// State.Keys has a constant of the same name with another value: that one is the preference
    /// that stores the choice, this one the label beside it. Either compiles where a string is
    /// expected, so check the class name when using it.
    /// </summary>
    public const string BigTouchControls = "settings.bigTouchControls";
    public const string Revive = "hud.revive";
    public const string ReviveQuestion = "hud.reviveQuestion";
    public const string TimeUp = "hud.timeUp";
    public const string Crashed = "hud.crashed";
    public const string Mission = "hud.mission";
    /// <summary>
    /// RewardKinds also has a SkipMission, and a Revive and a No as well. Those are values written
    /// to a preference and must not change with the language; the ones here are keys of texts to
    /// show. Swapping them compiles, but the stored reward would then match no known kind.
    /// </summary>
    public const string SkipMission = "hud.skipMission";
    public const string HudLevel = "hud.level";             // "LEVEL {0}"
    public const string Checkpoint = "hud.checkpoint";
    public const string PauseSettings = "pause.settings";
    /// <summary>
    /// The key is "pause.resumeButton" because "pause.resume" already belongs to Resume. The texts
    /// differ by more than case: German says "WEITER" on this button and "Fortsetzen" there.
    /// </summary>
    public const string PauseResume = "pause.resumeButton";
    public const string PauseRestart = "pause.restart";
    /// <summary>
    /// Not just Home in capitals: the German cell is "MENÜ", while Home reads "Start" in German.
    /// Deriving one from the other by changing the case would give the wrong word.
    /// </summary>
    public const string PauseHome = "pause.home";
    public const string PauseRate = "pause.rate";
    public const string PauseMore = "pause.more";
    public const string ReviveTitle = "hud.reviveTitle";
    public const string ReviveCaption = "hud.reviveCaption";
    /// <summary>
    /// Has no comma and is in capitals ("NO THANKS"), unlike NoThanks of the rating dialog ("No,
    /// thanks"). The two are worded separately in each language.
    /// </summary>
    public const string ReviveNoThanks = "hud.noThanks";
    /// <summary>
    /// Arrows, WASD, space and shift are written into the four cells, whereas KeyHints receives the
    /// key names as arguments. A change to the default keys has to be made here by hand. Each cell
    /// also contains a line break, so the label needs room for at least two lines.
    /// </summary>
    public const string HowToPlay = "hud.howToPlay";
    public const string Briefing = "hud.briefing";

    // ---- result
    public const string LevelComplete = "result.complete";
    public const string LevelFailed = "result.failed";
    public const string Reward = "result.reward";
    public const string TimeBonus = "result.timeBonus";
    public const string Total = "result.total";
    public const string Balance = "result.balance";
    public const string DoubleReward = "result.doubleReward";
    public const string NextLevel = "result.nextLevel";
    public const string YourTime = "result.yourTime";
    public const string ResultSkipped = "result.skipped";
    /// <summary>
    /// The capital rows of the result end in "Row" because "result.timeBonus" and "result.total"
    /// are taken by TimeBonus and Total. Without the suffix two rows would share a key, and
    /// Register keeps the later one: the mixed-case "Total" comes after "TOTAL" in Rows and would
    /// replace it.
    /// </summary>
    public const string ResultLevelReward = "result.levelRewardRow";
    public const string ResultTimeBonus = "result.timeBonusRow";
    public const string ResultTotal = "result.totalRow";
    public const string ResultNext = "result.next";
    /// <summary>
    /// Worded apart from PrivacyTitle: French has "VIE PRIVÉE" here and "CONFIDENTIALITÉ" there,
    /// although the other three languages use the same word for both.
    /// </summary>
    public const string ResultPrivacy = "result.privacy";
    public const string ResultWatchVideo = "result.watchVideo";
    public const string ResultLater = "result.later";
    public const string DoubleOffer = "result.doubleOffer";
    public const string SkipOffer = "result.skipOffer";
    public const string SkipOfferText = "result.skipOfferText";
    /// <summary>
    /// The game's name is part of the text here and in RateQuestion, in capitals in this one, so
    /// renaming the game means editing both rows in all languages.
    /// </summary>
    public const string EnjoyTitle = "result.enjoyTitle";
    public const string EnjoyText = "result.enjoyText";

    // ---- dialogs
    public const string RateTitle = "rate.title";
    public const string RateQuestion = "rate.question";
    public const string RateNow = "rate.now";
    public const string Later = "rate.later";
    public const string NoThanks = "rate.noThanks";
    public const string Thanks = "rate.thanks";
    public const string Submit = "rate.submit";
    public const string AdNotReady = "dialog.adNotReady";
    /// <summary>
    /// The amount is the caller's, so this text follows a changed reward without an edit: 100 gives
    /// "Watch a video and get 100 coins". Pass the sum that is really paid out, since nothing here
    /// checks it.
    /// </summary>
    public const string VideoReward = "dialog.videoReward";   // "Watch a video and get {0} coins"

    // ---- loading window
    public const string GetReady = "loading.getReady";
    /// <summary>
    /// In capitals and without dots; Loading in the common group is the mixed-case text that ends
    /// in an ellipsis.
    /// </summary>
    public const string LoadingCaption = "loading.caption";
    public const string LoadingContinue = "loading.continue";
    public const string ComingSoon = "loading.comingSoon";
    /// <summary>
    /// These are keys and not texts: pick one and look it up to get the tip in the current
    /// language. Their rows repeat the keys as literals, so a new tip needs an entry here and a
    /// row, and a row alone would never be picked from this list. Tips 3 and 4 state game rules as
    /// fixed numbers, 50 seconds left for three stars and 5 coins a second, which have to follow
    /// any change to those rules.
    /// </summary>
    public static readonly string[] Tips = ["tip.1", "tip.2", "tip.3", "tip.4", "tip.5", "tip.6", "tip.7"];

    /// <summary>key, English, Spanish, French, German.</summary>
    internal static readonly string[][] Rows =
    [
        [Play, "PLAY", "JUGAR", "JOUER", "SPIELEN"],
        [Back, "Back", "Atrás", "Retour", "Zurück"],
        [Home, "Home", "Inicio", "Accueil", "Start"],
        [Restart, "Restart", "Reiniciar", "Recommencer", "Neustart"],
        [Next, "Next", "Siguiente", "Suivant", "Weiter"],
        [Ok, "OK", "Aceptar", "OK", "OK"],
        [Cancel, "Cancel", "Cancelar", "Annuler", "Abbrechen"],
        [Yes, "Yes", "Sí", "Oui", "Ja"],
        [No, "No", "No", "Non", "Nein"],
        [Close, "Close", "Cerrar", "Fermer", "Schließen"],
        [Continue, "Continue", "Continuar", "Continuer", "Weiter"],
        [Save, "Save", "Guardar", "Enregistrer", "Speichern"],
        [Loading, "Loading…", "Cargando…", "Chargement…", "Wird geladen…"],
        [TapToContinue, "Tap to continue", "Toca para continuar", "Touchez pour continuer", "Tippen zum Fortfahren"],
        [Coins, "Coins", "Monedas", "Pièces", "Münzen"],
        [Level, "Level {0}", "Nivel {0}", "Niveau {0}", "Level {0}"],
        [WatchVideo, "Watch video", "Ver vídeo", "Voir la vidéo", "Video ansehen"],
        [Free, "FREE", "GRATIS", "GRATUIT", "GRATIS"],
        [MoreGames, "More games", "Más juegos", "Plus de jeux", "Mehr Spiele"],
        [PrivacyPolicy, "Privacy policy", "Política de privacidad", "Politique de confidentialité", "Datenschutz"],
        [LanguageName, "English", "Español", "Français", "Deutsch"],

        [GarageTitle, "GARAGE", "GARAJE", "GARAGE", "GARAGE"],
        [Select, "SELECT", "ELEGIR", "CHOISIR", "WÄHLEN"],
        [Selected, "SELECTED", "ELEGIDO", "CHOISI", "GEWÄHLT"],
        [Buy, "BUY", "COMPRAR", "ACHETER", "KAUFEN"],
        [Price, "{0} coins", "{0} monedas", "{0} pièces", "{0} Münzen"],
        [Locked, "Locked", "Bloqueado", "Verrouillé", "Gesperrt"],
        [Owned, "Owned", "En tu garaje", "Possédé", "Im Besitz"],
        [UnlockWithVideo, "Unlock with a video", "Desbloquear con un vídeo", "Débloquer avec une vidéo", "Mit Video freischalten"],
        [NotEnoughCoins, "Not enough coins", "No tienes monedas suficientes", "Pas assez de pièces", "Nicht genug Münzen"],
        [GetCoins, "Get coins", "Conseguir monedas", "Obtenir des pièces", "Münzen holen"],
        [Speed, "Speed", "Velocidad", "Vitesse", "Tempo"],
        [Handling, "Handling", "Manejo", "Maniabilité", "Handling"],
        [Braking, "Braking", "Frenada", "Freinage", "Bremsen"],

        [TopSpeed, "TOP SPEED", "VELOCIDAD MÁX.", "VITESSE MAX", "HÖCHSTTEMPO"],
        [Acceleration, "ACCELERATION", "ACELERACIÓN", "ACCÉLÉRATION", "BESCHLEUNIGUNG"],
        [Grip, "GRIP", "AGARRE", "ADHÉRENCE", "HAFTUNG"],
        [Weight, "WEIGHT", "PESO", "POIDS", "GEWICHT"],
        [UnlockTitle, "UNLOCK VEHICLE", "DESBLOQUEAR", "DÉBLOQUER", "FREISCHALTEN"],
        [UnlockText, "Buy this vehicle with coins or watch a video to unlock it for free.", "Compra este vehículo con monedas o mira un vídeo para desbloquearlo gratis.", "Achète ce véhicule avec des pièces ou regarde une vidéo pour le débloquer gratuitement.", "Kauf dieses Fahrzeug mit Münzen oder sieh dir ein Video an, um es gratis freizuschalten."],
        [NotEnoughText, "You need more coins for this vehicle. Win levels or watch a video for 100 free coins.", "Necesitas más monedas para este vehículo. Gana niveles o mira un vídeo y recibe 100 monedas.", "Il te faut plus de pièces pour ce véhicule. Gagne des niveaux ou regarde une vidéo pour 100 pièces.", "Für dieses Fahrzeug fehlen dir Münzen. Gewinne Level oder sieh ein Video für 100 Gratismünzen."],
        [Unlock, "UNLOCK", "DESBLOQUEAR", "DÉBLOQUER", "FREISCHALTEN"],
        [Rate, "RATE", "VALORAR", "NOTER", "BEWERTEN"],
        [PrivacyTitle, "PRIVACY", "PRIVACIDAD", "CONFIDENTIALITÉ", "DATENSCHUTZ"],
        [PrivacyText, "We keep your progress on this device. Ads may use an advertising identifier. Read our policy to learn more.", "Guardamos tu progreso en este dispositivo. Los anuncios pueden usar un identificador publicitario. Lee nuestra política para saber más.", "Ta progression reste sur cet appareil. Les publicités peuvent utiliser un identifiant publicitaire. Lis notre politique pour en savoir plus.", "Dein Fortschritt bleibt auf diesem Gerät. Werbung kann eine Werbe-ID nutzen. Mehr dazu in unserer Datenschutzerklärung."],
        [PrivacyRead, "READ POLICY", "LEER POLÍTICA", "LIRE", "LESEN"],
        [Accept, "ACCEPT", "ACEPTAR", "ACCEPTER", "AKZEPTIEREN"],

        [LevelSelectTitle, "SELECT LEVEL", "ELIGE NIVEL", "CHOISIS UN NIVEAU", "LEVEL WÄHLEN"],
        [LevelLocked, "Level locked", "Nivel bloqueado", "Niveau verrouillé", "Level gesperrt"],
        [CompletePrevious, "Finish the previous level first", "Termina antes el nivel anterior", "Termine d'abord le niveau précédent", "Schaffe zuerst das vorige Level"],
        [OpensAfter, "Win level {0} to open level {1}", "Gana el nivel {0} para abrir el nivel {1}", "Gagne le niveau {0} pour ouvrir le niveau {1}", "Gewinne Level {0}, um Level {1} zu öffnen"],

        [Xp, "XP", "EXP", "XP", "EP"],
        [LevelWord, "LEVEL", "NIVEL", "NIVEAU", "LEVEL"],
        [LevelCaption, "LEVEL {0}  ·  {1}", "NIVEL {0}  ·  {1}", "NIVEAU {0}  ·  {1}", "LEVEL {0}  ·  {1}"],

        [DailyReward, "DAILY REWARD", "PREMIO DIARIO", "RÉCOMPENSE DU JOUR", "TAGESBELOHNUNG"],
        [Claim, "CLAIM", "RECOGER", "RÉCUPÉRER", "ABHOLEN"],
        [Claimed, "Claimed", "Recogido", "Récupéré", "Abgeholt"],
        [Day, "Day {0}", "Día {0}", "Jour {0}", "Tag {0}"],
        [ComeBackTomorrow, "Come back tomorrow!", "¡Vuelve mañana!", "Reviens demain !", "Komm morgen wieder!"],
        [DoubleIt, "Double it", "Duplícalo", "Double-le", "Verdoppeln"],
        [ClaimReady, "You can claim your reward!", "¡Ya puedes recoger tu premio!", "Tu peux récupérer ta récompense !", "Du kannst deine Belohnung abholen!"],
        [ComeBackIn, "Come back in {0} for your next reward", "Vuelve en {0} para tu próximo premio", "Reviens dans {0} pour ta prochaine récompense", "Komm in {0} für deine nächste Belohnung wieder"],
        [YouGotCoins, "YOU GOT       {0}", "HAS GANADO       {0}", "TU AS GAGNÉ       {0}", "DU HAST       {0}"],
        [YouGotPrize, "YOU GOT  {0}!", "¡HAS GANADO  {0}!", "TU AS GAGNÉ  {0} !", "DU HAST  {0}!"],
        [Unlocks, "UNLOCKS", "DESBLOQUEA", "DÉBLOQUE", "SCHALTET FREI"],
        [AdvanceDay, "+1 DAY", "+1 DÍA", "+1 JOUR", "+1 TAG"],
        [AdvanceHour, "+1 HOUR", "+1 HORA", "+1 HEURE", "+1 STUNDE"],
        [ResetCalendar, "RESET", "REINICIAR", "RÉINITIALISER", "ZURÜCKSETZEN"],
        [ReloadScene, "RELOAD", "RECARGAR", "RECHARGER", "NEU LADEN"],
        [Quit, "Quit", "Salir", "Quitter", "Beenden"],
        [QuitQuestion, "Leave the game?", "¿Salir del juego?", "Quitter le jeu ?", "Spiel verlassen?"],

        [SettingsTitle, "SETTINGS", "AJUSTES", "PARAMÈTRES", "EINSTELLUNGEN"],
        [Graphics, "Graphics", "Gráficos", "Graphismes", "Grafik"],
        [QualityLow, "LOW", "BAJA", "BASSE", "NIEDRIG"],
        [QualityMedium, "MEDIUM", "MEDIA", "MOYENNE", "MITTEL"],
        [QualityHigh, "HIGH", "ALTA", "HAUTE", "HOCH"],
        [Shadows, "Shadows", "Sombras", "Ombres", "Schatten"],
        [On, "ON", "SÍ", "OUI", "AN"],
        [Off, "OFF", "NO", "NON", "AUS"],
        [ControlsTitle, "Controls", "Controles", "Commandes", "Steuerung"],
        [ControlTilt, "Tilt", "Inclinar", "Inclinaison", "Neigen"],
        [ControlWheel, "Steering wheel", "Volante", "Volant", "Lenkrad"],
        [ControlButtons, "Buttons", "Botones", "Boutons", "Tasten"],
        [LeftHanded, "Left-handed", "Zurdo", "Gaucher", "Linkshänder"],
        [RightHanded, "Right-handed", "Diestro", "Droitier", "Rechtshänder"],
        [Sensitivity, "Sensitivity", "Sensibilidad", "Sensibilité", "Empfindlichkeit"],
        [SoundVolume, "Sound", "Sonido", "Son", "Ton"],
        [MusicVolume, "Music", "Música", "Musique", "Musik"],
        [LanguageTitle, "Language", "Idioma", "Langue", "Sprache"],
        [General, "General", "General", "Général", "Allgemein"],

        [Layout, "Layout", "Posición", "Disposition", "Anordnung"],
        [GhostSetting, "Ghost", "Fantasma", "Fantôme", "Geist"],
        [ReplayButton, "Replay", "Repetición", "Revoir", "Wiederholung"],
        [ReplayTitle, "REPLAY", "REPETICIÓN", "RALENTI", "WIEDERHOLUNG"],
        [ReplayPaused, "Paused", "Pausa", "Pause", "Pause"],
        [ReplayChase, "Chase", "Detrás", "Poursuite", "Verfolgen"],
        [ReplayOrbit, "Orbit", "Órbita", "Orbite", "Umkreisen"],
        [ReplayParts, "Parts from the drive at {0} s", "Se aparta de la carrera a los {0} s", "S'écarte de la course à {0} s", "Weicht ab {0} s von der Fahrt ab"],
        [EditorCreate, "Create", "Crear", "Créer", "Bauen"],
        [MyCourses, "My courses", "Mis pistas", "Mes circuits", "Meine Strecken"],
        [EditorTitle, "Course editor", "Editor de pistas", "Éditeur de circuits", "Strecken-Editor"],
        [EditorNothingToUndo, "Nothing to undo", "Nada que deshacer", "Rien à annuler", "Nichts rückgängig zu machen"],
        [EditorNothingToRedo, "Nothing to redo", "Nada que rehacer", "Rien à rétablir", "Nichts wiederherzustellen"],
        [EditorEmpty, "empty", "vacía", "vide", "leer"],
        [EditorStatus, "Cell {0}, {1} · height {2} · {3} · placing: {4}", "Casilla {0}, {1} · altura {2} · {3} · colocas: {4}", "Case {0}, {1} · hauteur {2} · {3} · pose : {4}", "Feld {0}, {1} · Höhe {2} · {3} · setzt: {4}"],
        [EditorTheme, "Theme {0}", "Tema {0}", "Thème {0}", "Thema {0}"],
        [EditorKit, "World: {0}", "Mundo: {0}", "Monde : {0}", "Welt: {0}"],
        [EditorHelp, "Arrows move · 1-8 pieces, C P H items · Enter place · R turn · E/Q height · Backspace remove · Ctrl+Z/Y · T test · F2 save",
            "Flechas mover · 1-8 piezas, C P H objetos · Intro colocar · R girar · E/Q altura · Retroceso quitar · Ctrl+Z/Y · T probar · F2 guardar",
            "Flèches déplacer · 1-8 pièces, C P H objets · Entrée poser · R tourner · E/Q hauteur · Retour effacer · Ctrl+Z/Y · T essai · F2 sauver",
            "Pfeile bewegen · 1-8 Teile, C P H Dinge · Enter setzen · R drehen · E/Q Höhe · Rücktaste weg · Strg+Z/Y · T testen · F2 sichern"],
        [EditorNoSavePoint, "The track passes no save point", "La pista no pasa por ningún punto de control", "La piste ne passe par aucun point de sauvegarde", "Die Strecke hat keinen Speicherpunkt"],
        [EditorTrackFault, "Not drivable yet: {0}", "Aún no se puede conducir: {0}", "Pas encore praticable : {0}", "Noch nicht befahrbar: {0}"],
        [EditorProving, "The autopilot drives your course… {0} %", "El piloto automático conduce tu pista… {0} %", "Le pilote automatique roule sur ton circuit… {0} %", "Der Autopilot fährt deine Strecke… {0} %"],
        [EditorProofCancelled, "Saving cancelled", "Guardado cancelado", "Sauvegarde annulée", "Speichern abgebrochen"],
        [EditorNotSaved, "Not saved: {0}", "No guardada: {0}", "Non enregistré : {0}", "Nicht gespeichert: {0}"],
        [EditorSaved, "Saved “{0}”. Autopilot {1:0.0} s, you {2}: ★★★ under {3:0.0} s, ★★ under {4:0} s, ★ within the clock of {5:0} s",
            "Guardada «{0}». Piloto {1:0.0} s, tú {2}: ★★★ en menos de {3:0.0} s, ★★ de {4:0} s, ★ en el reloj de {5:0} s",
            "« {0} » enregistré. Pilote {1:0.0} s, toi {2} : ★★★ sous {3:0.0} s, ★★ sous {4:0} s, ★ dans les {5:0} s",
            "„{0}“ gespeichert. Autopilot {1:0.0} s, du {2}: ★★★ unter {3:0.0} s, ★★ unter {4:0} s, ★ in der Uhr von {5:0} s"],
        [EditorDriveLeft, "Back from the test drive", "De vuelta de la prueba", "Retour de l'essai", "Zurück von der Probefahrt"],
        [EditorDriveFinished, "Test drive: finished in {0:0.00} s", "Prueba: meta en {0:0.00} s", "Essai : arrivé en {0:0.00} s", "Probefahrt: Ziel in {0:0.00} s"],
        [EditorDriveLost, "Test drive: lost", "Prueba: perdida", "Essai : perdu", "Probefahrt: verloren"],
        [EditorUndo, "Undo", "Deshacer", "Annuler", "Zurück"],
        [EditorRedo, "Redo", "Rehacer", "Rétablir", "Vor"],
        [EditorTest, "Test", "Probar", "Essai", "Testen"],
        [EditorTestSave, "From save", "Desde punto", "Du point", "Ab Punkt"],
        [CoursesNone, "No courses yet: make one with Create", "Aún no hay pistas: crea una", "Pas encore de circuit : crée-en un", "Noch keine Strecken: bau eine"],
        [CoursesImport, "Import", "Importar", "Importer", "Laden"],
        [CoursesImportPath, "File to import", "Archivo", "Fichier", "Datei"],
        [CoursesEdit, "Edit", "Editar", "Modifier", "Ändern"],
        [CoursesExport, "Export", "Exportar", "Exporter", "Teilen"],
        [CoursesImported, "Imported “{0}”", "Importada «{0}»", "« {0} » importé", "„{0}“ geladen"],
        [CoursesExported, "Written to {0}", "Guardada en {0}", "Écrit dans {0}", "Geschrieben nach {0}"],
        [CoursesBroken, "Cannot be played: {0}", "No se puede jugar: {0}", "Injouable : {0}", "Nicht spielbar: {0}"],
        ["editor.piece.start", "Start", "Salida", "Départ", "Start"],
        ["editor.piece.straight", "Straight", "Recta", "Ligne droite", "Gerade"],
        ["editor.piece.bend", "Bend", "Curva", "Virage", "Kurve"],
        ["editor.piece.ramp", "Ramp", "Rampa", "Rampe", "Rampe"],
        ["editor.piece.gap", "Gap", "Hueco", "Trou", "Lücke"],
        ["editor.piece.moving", "Mover", "Móvil", "Mobile", "Schieber"],
        ["editor.piece.rotating", "Turner", "Giratoria", "Tournante", "Dreher"],
        ["editor.piece.finish", "Finish", "Meta", "Arrivée", "Ziel"],
        ["editor.piece.coin", "Coin", "Moneda", "Pièce", "Münze"],
        ["editor.piece.savepoint", "Save point", "Punto", "Point", "Speicher"],
        ["editor.piece.hurdle", "Hurdle", "Valla", "Haie", "Hürde"],
        [AttractCaption, "Demo — press any key", "Demostración — pulsa una tecla", "Démo — appuyez sur une touche", "Demo — beliebige Taste drücken"],
        [RightSide, "RIGHT", "DERECHA", "DROITE", "RECHTS"],
        [LeftSide, "LEFT", "IZQUIERDA", "GAUCHE", "LINKS"],

        [DisplayButton, "Display", "Pantalla", "Affichage", "Anzeige"],
        [DisplayTitle, "DISPLAY", "PANTALLA", "AFFICHAGE", "ANZEIGE"],
        [WindowMode, "Window", "Ventana", "Fenêtre", "Fenster"],
        [Windowed, "WINDOWED", "VENTANA", "FENÊTRE", "FENSTER"],
        [FullscreenMode, "FULLSCREEN", "COMPLETA", "PLEIN ÉCRAN", "VOLLBILD"],
        [FrameRateLabel, "Frame rate", "Fotogramas", "Images/s", "Bildrate"],
        [Vsync, "VSYNC", "VSYNC", "VSYNC", "VSYNC"],
        [NoCap, "NO LIMIT", "SIN LÍMITE", "ILLIMITÉ", "OFFEN"],
        [FpsValue, "{0} FPS", "{0} FPS", "{0} IPS", "{0} FPS"],
        [RenderScaleLabel, "Resolution", "Resolución", "Résolution", "Auflösung"],
        [PercentValue, "{0} %", "{0} %", "{0} %", "{0} %"],
        [TouchControlsLabel, "On-screen pedals", "Pedales en pantalla", "Pédales à l'écran", "Pedale am Schirm"],
        [TouchAuto, "AUTO", "AUTO", "AUTO", "AUTO"],
        [TouchAlways, "ALWAYS", "SIEMPRE", "TOUJOURS", "IMMER"],
        [TouchNever, "NEVER", "NUNCA", "JAMAIS", "NIE"],
        [DisplayKeysNote, "F11 or Alt+Enter switches fullscreen", "F11 o Alt+Intro: pantalla completa", "F11 ou Alt+Entrée : plein écran", "F11 oder Alt+Enter: Vollbild"],
        [KeysButton, "Keys", "Teclas", "Touches", "Tasten"],
        [KeysTitle, "CONTROLS", "CONTROLES", "COMMANDES", "STEUERUNG"],
        [KeysColumn, "Keys", "Teclas", "Touches", "Tasten"],
        [PadColumn, "Pad", "Mando", "Manette", "Pad"],
        [PressKey, "Press a key", "Pulsa una tecla", "Appuie sur une touche", "Taste drücken"],
        [PressPad, "Press a button", "Pulsa un botón", "Appuie sur un bouton", "Knopf drücken"],
        [KeyTaken, "{0} is already {1}", "{0} ya es {1}", "{0} sert déjà à {1}", "{0} ist schon {1}"],
        [KeyReserved, "{0} is kept for the menus", "{0} es para los menús", "{0} sert aux menus", "{0} gehört den Menüs"],
        [KeysReset, "Defaults", "Por defecto", "Par défaut", "Standard"],
        [KeysNote, "Click a key to change it, then press the new one. Esc cancels.", "Pulsa una tecla y luego la nueva. Esc cancela.", "Clique une touche, puis appuie sur la nouvelle. Échap annule.", "Taste anklicken, dann die neue drücken. Esc bricht ab."],
        [ActionSteerLeft, "Steer left", "Girar izquierda", "Tourner à gauche", "Links lenken"],
        [ActionSteerRight, "Steer right", "Girar derecha", "Tourner à droite", "Rechts lenken"],
        [ActionThrottle, "Throttle", "Acelerar", "Accélérer", "Gas"],
        [ActionBrake, "Brake", "Frenar", "Freiner", "Bremse"],
        [ActionHandbrake, "Handbrake", "Freno de mano", "Frein à main", "Handbremse"],
        [ActionNitro, "Nitro", "Nitro", "Nitro", "Nitro"],
        [ActionRespawn, "Respawn", "Reaparecer", "Réapparaître", "Zurücksetzen"],
        [ActionPause, "Pause", "Pausa", "Pause", "Pause"],
        [ActionCamera, "Camera", "Cámara", "Caméra", "Kamera"],

        [ProfileTitle, "PROFILE", "PERFIL", "PROFIL", "PROFIL"],
        [DefaultPlayerName, "You", "Tú", "Toi", "Du"],
        [PlayerName, "Player name", "Nombre del jugador", "Nom du joueur", "Spielername"],
        [EnterName, "Enter your name", "Escribe tu nombre", "Saisis ton nom", "Gib deinen Namen ein"],
        [ChooseAvatar, "Choose your avatar", "Elige tu avatar", "Choisis ton avatar", "Wähle deinen Avatar"],
        [Login, "Log in", "Entrar", "Se connecter", "Anmelden"],

        [Paused, "PAUSED", "PAUSA", "PAUSE", "PAUSE"],
        [Resume, "Resume", "Seguir", "Reprendre", "Fortsetzen"],
        [TimeLeft, "Time", "Tiempo", "Temps", "Zeit"],
        [Nitro, "NITRO", "NITRO", "NITRO", "NITRO"],
        [Brake, "BRAKE", "FRENO", "FREIN", "BREMSE"],
        // the player's keys (or pad buttons) in the places: drive, brake, nitro, respawn, pause
        [KeyHints, "{0} drive · {1} brake · {2} nitro · {3} respawn · {4} pause",
            "{0} conducir · {1} frenar · {2} nitro · {3} reaparecer · {4} pausa",
            "{0} conduire · {1} freiner · {2} nitro · {3} réapparaître · {4} pause",
            "{0} fahren · {1} bremsen · {2} Nitro · {3} zurücksetzen · {4} Pause"],
        [BigTouchControls, "Big touch controls", "Controles táctiles grandes", "Grandes commandes tactiles", "Große Touch-Steuerung"],
        [Revive, "REVIVE", "REVIVIR", "REVIVRE", "WIEDERBELEBEN"],
        [ReviveQuestion, "Watch a video to continue from the last save point?", "¿Ves un vídeo y sigues desde el último punto de control?", "Regarder une vidéo pour repartir du dernier point de sauvegarde ?", "Video ansehen und am letzten Speicherpunkt weiterfahren?"],
        [TimeUp, "TIME UP!", "¡SE ACABÓ EL TIEMPO!", "TEMPS ÉCOULÉ !", "ZEIT ABGELAUFEN!"],
        [Crashed, "CRASHED!", "¡CHOQUE!", "ACCIDENT !", "UNFALL!"],
        [Mission, "MISSION", "MISIÓN", "MISSION", "MISSION"],
        [SkipMission, "Skip mission", "Saltar misión", "Passer la mission", "Mission überspringen"],
        [HudLevel, "LEVEL {0}", "NIVEL {0}", "NIVEAU {0}", "LEVEL {0}"],
        [Checkpoint, "CHECKPOINT", "PUNTO DE CONTROL", "POINT DE CONTRÔLE", "KONTROLLPUNKT"],
        [PauseSettings, "SETTINGS", "AJUSTES", "RÉGLAGES", "OPTIONEN"],
        [PauseResume, "RESUME", "SEGUIR", "REPRENDRE", "WEITER"],
        [PauseRestart, "RESTART", "REINICIAR", "RECOMMENCER", "NEUSTART"],
        [PauseHome, "HOME", "INICIO", "ACCUEIL", "MENÜ"],
        [PauseRate, "RATE", "VALORAR", "NOTER", "BEWERTEN"],
        [PauseMore, "MORE", "MÁS", "PLUS", "MEHR"],
        [ReviveTitle, "REVIVE?", "¿REVIVIR?", "REVIVRE ?", "WEITERFAHREN?"],
        [ReviveCaption, "Continue from the last save point", "Sigue desde el último punto de control", "Repars du dernier point de sauvegarde", "Weiter vom letzten Speicherpunkt"],
        [ReviveNoThanks, "NO THANKS", "NO, GRACIAS", "NON MERCI", "NEIN DANKE"],
        [Briefing, "MISSION BRIEFING", "INSTRUCCIONES DE LA MISIÓN", "BRIEFING DE MISSION", "EINSATZBESPRECHUNG"],
        [HowToPlay, "ARROWS or WASD to drive  -  SPACE brake  -  SHIFT nitro\nReach the neon gate before the clock runs out!",
            "FLECHAS o WASD para conducir  -  ESPACIO frena  -  MAYÚS nitro\n¡Llega a la puerta de neón antes de que acabe el tiempo!",
            "FLÈCHES ou WASD pour conduire  -  ESPACE freine  -  MAJ nitro\nAtteins la porte néon avant la fin du chrono !",
            "PFEILE oder WASD zum Fahren  -  LEERTASTE bremst  -  UMSCHALT Nitro\nErreiche das Neontor, bevor die Zeit abläuft!"],

        [LevelComplete, "LEVEL COMPLETE!", "¡NIVEL SUPERADO!", "NIVEAU TERMINÉ !", "LEVEL GESCHAFFT!"],
        [LevelFailed, "LEVEL FAILED", "NIVEL FALLIDO", "NIVEAU ÉCHOUÉ", "LEVEL VERLOREN"],
        [ResultSkipped, "LEVEL SKIPPED", "NIVEL SALTADO", "NIVEAU PASSÉ", "LEVEL ÜBERSPRUNGEN"],
        [ResultLevelReward, "LEVEL REWARD", "PREMIO DEL NIVEL", "GAIN DU NIVEAU", "LEVEL-BELOHNUNG"],
        [ResultTimeBonus, "TIME BONUS", "BONUS DE TIEMPO", "BONUS DE TEMPS", "ZEITBONUS"],
        [ResultTotal, "TOTAL", "TOTAL", "TOTAL", "GESAMT"],
        [ResultNext, "NEXT", "SIGUIENTE", "SUIVANT", "WEITER"],
        [ResultPrivacy, "PRIVACY", "PRIVACIDAD", "VIE PRIVÉE", "DATENSCHUTZ"],
        [ResultWatchVideo, "WATCH VIDEO", "VER VÍDEO", "VOIR LA VIDÉO", "VIDEO ANSEHEN"],
        [ResultLater, "LATER", "MÁS TARDE", "PLUS TARD", "SPÄTER"],
        [DoubleOffer, "DOUBLE YOUR REWARD?", "¿DUPLICAR EL PREMIO?", "DOUBLER LE GAIN ?", "BELOHNUNG VERDOPPELN?"],
        [SkipOffer, "SKIP THIS LEVEL?", "¿SALTAR ESTE NIVEL?", "PASSER CE NIVEAU ?", "LEVEL ÜBERSPRINGEN?"],
        [SkipOfferText, "Watch a video to unlock the next level", "Mira un vídeo para abrir el siguiente nivel", "Regarde une vidéo pour ouvrir le niveau suivant", "Sieh ein Video an, um das nächste Level zu öffnen"],
        [EnjoyTitle, "ENJOYING SKYRAMP?", "¿TE GUSTA SKYRAMP?", "SKYRAMP TE PLAÎT ?", "GEFÄLLT DIR SKYRAMP?"],
        [EnjoyText, "A rating helps us build more levels.", "Una valoración nos ayuda a crear más niveles.", "Une note nous aide à créer plus de niveaux.", "Eine Bewertung hilft uns, mehr Level zu bauen."],
        [Reward, "Reward", "Premio", "Récompense", "Belohnung"],
        [TimeBonus, "Time bonus", "Bonus de tiempo", "Bonus de temps", "Zeitbonus"],
        [Total, "Total", "Total", "Total", "Gesamt"],
        [Balance, "Balance", "Saldo", "Solde", "Kontostand"],
        [DoubleReward, "Double reward", "Premio doble", "Double récompense", "Doppelte Belohnung"],
        [NextLevel, "Next level", "Siguiente nivel", "Niveau suivant", "Nächstes Level"],
        [YourTime, "Your time", "Tu tiempo", "Ton temps", "Deine Zeit"],

        [RateTitle, "RATE US", "VALÓRANOS", "NOTE-NOUS", "BEWERTE UNS"],
        [RateQuestion, "Enjoying SkyRamp? Give us five stars!", "¿Te gusta SkyRamp? ¡Danos cinco estrellas!", "Tu aimes SkyRamp ? Donne-nous cinq étoiles !", "Gefällt dir SkyRamp? Gib uns fünf Sterne!"],
        [RateNow, "Rate now", "Valorar", "Noter", "Jetzt bewerten"],
        [Later, "Later", "Más tarde", "Plus tard", "Später"],
        [NoThanks, "No, thanks", "No, gracias", "Non merci", "Nein, danke"],
        [Thanks, "THANKS", "GRACIAS", "MERCI", "DANKE"],
        [Submit, "SUBMIT", "ENVIAR", "ENVOYER", "SENDEN"],
        [AdNotReady, "No video available right now. Try again soon.", "Ahora no hay vídeos. Inténtalo pronto.", "Aucune vidéo pour le moment. Réessaie bientôt.", "Gerade kein Video verfügbar. Versuch es gleich noch einmal."],
        [VideoReward, "Watch a video and get {0} coins", "Mira un vídeo y gana {0} monedas", "Regarde une vidéo et gagne {0} pièces", "Sieh dir ein Video an und erhalte {0} Münzen"],

        [GetReady, "GET READY", "PREPÁRATE", "EN PISTE", "MACH DICH BEREIT"],
        [LoadingCaption, "LOADING", "CARGANDO", "CHARGEMENT", "LADEN"],
        [LoadingContinue, "CONTINUE", "CONTINUAR", "CONTINUER", "WEITER"],
        [ComingSoon, "MORE STUNTS COMING SOON", "MÁS ACROBACIAS MUY PRONTO", "D'AUTRES CASCADES BIENTÔT", "BALD GIBT ES MEHR STUNTS"],
        ["tip.1", "Hold nitro only with all four wheels on the ground.", "Usa el nitro solo con las cuatro ruedas en el suelo.", "N'utilise le nitro qu'avec les quatre roues au sol.", "Nitro nur mit allen vier Rädern am Boden."],
        ["tip.2", "Save points move your respawn: reach them before the hard jumps.", "Los puntos de control mueven tu reaparición: alcánzalos antes de los saltos difíciles.", "Les points de sauvegarde déplacent ton retour : atteins-les avant les sauts difficiles.", "Speicherpunkte verlegen deinen Neustart: Erreiche sie vor den schweren Sprüngen."],
        ["tip.3", "Finish with 50 seconds left for three stars.", "Termina con 50 segundos de sobra para tres estrellas.", "Termine avec 50 secondes d'avance pour trois étoiles.", "Komm mit 50 Sekunden Rest ins Ziel für drei Sterne."],
        ["tip.4", "Every second left on the clock pays 5 coins.", "Cada segundo que sobra en el reloj paga 5 monedas.", "Chaque seconde restante au chrono rapporte 5 pièces.", "Jede übrige Sekunde auf der Uhr bringt 5 Münzen."],
        ["tip.5", "Brake before a landing to keep the car on its wheels.", "Frena antes de aterrizar para que el coche caiga sobre sus ruedas.", "Freine avant l'atterrissage pour garder la voiture sur ses roues.", "Bremse vor der Landung, damit das Auto auf den Rädern bleibt."],
        ["tip.6", "Watch a video after a finish to double the reward.", "Mira un vídeo al terminar para duplicar el premio.", "Regarde une vidéo après l'arrivée pour doubler la récompense.", "Sieh dir nach dem Ziel ein Video an, um die Belohnung zu verdoppeln."],
        ["tip.7", "New vehicles in the garage handle differently: try them all.", "Los vehículos nuevos del garaje se conducen distinto: pruébalos todos.", "Les nouveaux véhicules du garage se conduisent autrement : essaie-les tous.", "Neue Fahrzeuge in der Garage fahren sich anders: Probier sie alle aus."],
    ];

    /// <summary>Registers every table with the localisation facility (at boot; safe to repeat).</summary>
    public static void Register()
    {
        // The index serves twice: it picks the language's name and, moved by one, its column in
        // Rows. That is why a language is added at the same position in both places, and why
        // swapping two names alone would register, say, the French texts as German.
        for (int lang = 0; lang < Languages.Length; lang++)
        {
            // A new dictionary for each language, so no text of one language can show up in the
            // next one's table. Ordinal comparison makes keys match letter for letter, including
            // case: "hud.timeup" would not find "hud.timeUp".
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            // The first language already walks through all rows before its table is added. A row
            // of the wrong length therefore stops the first pass, and no language has been
            // registered by this call when the exception leaves the method.
            foreach (var row in Rows)
            {
                // A row is the key plus one cell per language, five entries for four languages. A
                // key with only three texts has length 4 and is reported as "has 3 texts for 4
                // languages". Without the check a short row would fail below with a bare index
                // error that does not name the key, and a long row would pass unnoticed with its
                // extra cell unused.
                if (row.Length != Languages.Length + 1)
                    throw new InvalidOperationException($"string row '{row[0]}' has {row.Length - 1} texts for {Languages.Length} languages");
                // Cell 0 is the key, so the texts start at 1: English (lang 0) is in cell 1 and
                // German (lang 3) in cell 4, the last one the length check allows.
                var text = row[lang + 1];
                // An empty cell adds no entry, so the key stays absent from this language's table
                // instead of being present with a blank text; the fallback to English rests on
                // that. Assigning through the indexer also means that a repeated key does not
                // throw: the later row replaces the earlier one, but only in the languages where
                // its cell is filled.
                if (!string.IsNullOrEmpty(text)) table[row[0]] = text;
            }
            // Runs once the language's column is complete, so the facility never receives a
            // half-filled table from here. The name passed is the English one from Languages,
            // which has to match what the language chooser selects by; a renamed entry would leave
            // the chooser asking for a table that was not added.
            Localization.AddTable(Languages[lang], table);
        }
    }
}
