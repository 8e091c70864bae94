/*
 * Builds the widgets of the daily-reward calendar in code and leaves running them to the
 * behaviours it attaches. Build loads the data into DailyRewards first, then lays out a card per
 * reward, the pop-up and the test strip, storing each widget that must change later in a field of
 * DailyRewardsInterface. Ticks, glows and the test strip start hidden, and that state is switched
 * through those stored references. Vehicle prizes are drawn from the vehicle's own box and wheel
 * data, so they need no picture asset. DueBadge stands apart: Build does not call it, and its
 * caller keeps the object it returns.
 */
using System.Globalization;
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Ui;

/// <summary>
/// The daily-reward calendar as the garage carries it: a dialog with one card per day (day number, picture,
/// coins or prize, the claimed tick, the pulse of the due day), the countdown line, the claim button, the reward
/// pop-up with its double-by-video button, and the test panel of debug builds.
/// </summary>
public static class DailyRewardsPanel
{
    /// <summary>
    /// Cards repeat every 150 units (136 + 14); Build sizes the dialog from these numbers and Card
    /// places by them, so both follow a change here.
    /// </summary>
    public const float CardWidth = 136, CardHeight = 262, CardGap = 14;

    /// <summary>Builds the calendar on <paramref name="dialogs"/>; null when the calendar's data cannot be used.</summary>
    public static DailyRewardsInterface? Build(Transform dialogs, DailyRewardsData? data = null)
    {
        data ??= Catalogue.Current.DailyRewards;
        // Leaves before anything is created, so a null result means nothing was added under
        // dialogs.
        if (data == null) return null;
        var vehicles = Catalogue.Current.Vehicles;

        // the behaviours live on an always-active holder, so the calendar runs its clock while the dialog is closed
        var holder = UiKit.Rect(dialogs, "DailyRewards", Anchor.Center, Vector2.Zero);
        // The holder stays inactive while its behaviours are added and their fields filled; it is
        // switched on as the last step, so they start with the whole calendar in place.
        holder.gameObject.SetActive(false);
        var calendar = holder.gameObject.AddComponent<DailyRewards>();
        // Must come before calendar.rewards is read below, since the number of cards and the
        // dialog's width depend on it.
        calendar.Use(data);
        // Created ahead of the dialog because the dialog's back action and close button are bound
        // to this object's Close.
        var panel = holder.gameObject.AddComponent<DailyRewardsInterface>();
        panel.isDebug = AdsSettings.Current.debugPackage;

        int days = calendar.rewards.Count;
        // Seven days need 7 × 136 + 6 × 14 + 80 = 1116 units; four need only 666 and get the
        // minimum of 760. The 80 is side margin, taken off again for the row of cards.
        float width = Math.Max(760, days * CardWidth + (days - 1) * CardGap + 80);
        var (root, body) = UiKit.Dialog(dialogs, "rewardPanel", Strings.DailyReward, new Vector2(width, 560), active: true, back: panel.Close);
        panel.rewardPanel = root;
        UiKit.CloseButton(body, "closeCalendarButton", panel.Close);

        // The row starts at 70 and is 262 high, so it ends at 332, just above the countdown line
        // at 350. A taller card needs that line moved too.
        var row = UiKit.Rect(body, "days", Anchor.Top, new Vector2(width - 80, CardHeight), new Vector2(0, 70));
        for (int i = 0; i < days; i++)
            panel.dailyRewardsListButtons.Add(Card(row, i, calendar.rewards[i], vehicles, width - 80, days));

        panel.textTimeDue = UiKit.Label(body, "textTimeDue", "", Anchor.Top, new Vector2(width - 80, 44), new Vector2(0, 350), 28, Color.White, bold: true, shadow: true);
        // The empty action means a click does nothing by itself; the button is handed over through
        // the panel's field, and no claiming is wired here.
        panel.buttonClaim = UiKit.MenuButton(body, "buttonClaim", Strings.Claim, Anchor.Bottom, new Vector2(320, 88), new Vector2(0, -36), UiKit.Theme.Positive, () => { }, SpriteShape.Check, 36);

        // The pop-up and the test strip hang from the dialog's root, so hiding the root hides them
        // as well.
        BuildPopUp(root.transform, panel);
        BuildDebug(root.transform, panel);

        holder.gameObject.SetActive(true);
        return panel;
    }

    private static GameObject Card(Transform row, int index, Reward r, IReadOnlyList<VehicleData> vehicles, float rowWidth, int days)
    {
        // Starts at the row's left edge, steps 150 per card and adds half of the unused width,
        // which centres the cards. Four cards in a 680 row leave 94 over, so the first sits at
        // -340 + 68 + 47 = -225 and the last at 225.
        float x = -rowWidth / 2 + CardWidth / 2 + index * (CardWidth + CardGap) + (rowWidth - days * CardWidth - (days - 1) * CardGap) / 2;
        // the glow sits behind the card and shows while the day is due
        var glow = UiKit.Panel(row, "glow" + (index + 1), Anchor.Center, new Vector2(CardWidth + 14, CardHeight + 14), new Vector2(x, 0), UiKit.Theme.Primary, radius: 26f);
        glow.raycastTarget = false;
        // Created after the glow, at the same x and 14 units smaller, so 7 units of glow show on
        // each side. Names differ in base: card [0] goes with glow1.
        var card = UiKit.Panel(row, $"dailyRewardsListButtons[{index}]", Anchor.Center, new Vector2(CardWidth, CardHeight), new Vector2(x, 0), UiKit.Theme.PanelInner, radius: 22f);
        card.raycastTarget = false;
        var t = card.transform;

        var day = UiKit.Label(t, "dayLabel", DayText(index + 1), Anchor.Top, new Vector2(CardWidth - 12, 36), new Vector2(0, 10), 24, UiKit.Theme.Primary, bold: true, shadow: true);
        // The text above is right for the language at build time; this behaviour rewrites it when
        // the language changes.
        day.gameObject.AddComponent<DayLabel>().day = index + 1;

        // Vehicle numbers count from 1, so 1 means vehicles[0]. Zero or a number past the list
        // gives null, and the card falls back to the reward's sprite or a coin.
        var vehicle = r.vehicle >= 1 && r.vehicle <= vehicles.Count ? vehicles[r.vehicle - 1] : null;
        // Given a fixed size of 120 × 84 because VehiclePicture reads sizeDelta to work out its
        // scale.
        var picture = UiKit.Rect(t, "picture", Anchor.Top, new Vector2(CardWidth - 16, 84), new Vector2(0, 54));
        if (vehicle != null) VehiclePicture(picture, vehicle);
        else UiKit.Image(picture, "sprite", Anchor.Center, new Vector2(72, 72), default, r.sprite ?? Sprite.Shape(SpriteShape.Coin), r.reward > 0 ? UiKit.Theme.Primary : Color.White);

        // Coins and a vehicle are tested separately, so a day with both shows the vehicle's
        // picture, the amount and the unlock caption. Without coins the unit text takes the
        // amount's place.
        if (r.reward > 0)
        {
            var amount = UiKit.Rect(t, "amount", Anchor.Top, new Vector2(CardWidth - 12, 40), new Vector2(0, 146));
            // With the pivot on its left edge the coin spans 8 to 38, which is where the 38 in the
            // label's stretch comes from.
            UiKit.Icon(amount, "coin", SpriteShape.Coin, Anchor.Left, new Vector2(30, 30), new Vector2(8, 0), UiKit.Theme.Primary).rectTransform.pivot = new Vector2(0, 0.5f);
            UiKit.Label(amount, "rewardText", r.reward.ToString(CultureInfo.InvariantCulture), Anchor.Center, null, default, 28, Color.White, TextAnchor.MiddleCenter, bold: true, shadow: true)
                .rectTransform.Stretch(38, 0, 4, 0);
        }
        else
            UiKit.Label(t, "unitText", r.unit, Anchor.Top, new Vector2(CardWidth - 12, 40), new Vector2(0, 146), 24, Color.White, bold: true, shadow: true).resizeTextForBestFit = true;

        if (vehicle != null)
        {
            UiKit.Say(t, "unlocksCaption", Strings.Unlocks, Anchor.Top, new Vector2(CardWidth - 12, 24), new Vector2(0, 192), 16, new Color(1, 1, 1, 0.7f), bold: true);
            UiKit.Label(t, "vehicleName", vehicle.name.ToUpperInvariant(), Anchor.Top, new Vector2(CardWidth - 12, 30), new Vector2(0, 216), 18, UiKit.Theme.Secondary, bold: true)
                .resizeTextForBestFit = true;
        }

        // the claimed tick covers the card's picture
        var check = UiKit.Panel(t, "checkIn", Anchor.Center, null, default, new Color(0.05f, 0.1f, 0.2f, 0.62f), radius: 22f);
        check.raycastTarget = false;
        UiKit.Icon(check.transform, "tick", SpriteShape.Check, Anchor.Center, new Vector2(84, 84), new Vector2(0, -8), UiKit.Theme.Positive);
        // Hidden until the day counts as claimed; DailyRewardUI below holds the reference for
        // switching it.
        check.gameObject.SetActive(false);

        var ui = card.gameObject.AddComponent<DailyRewardUI>();
        ui.checkIn = check.gameObject;
        // The glow is the card's sibling, not its child, so it needs its own reference and does
        // not follow the card's active state.
        ui.glow = glow.gameObject;
        ui.pulse = card.gameObject.AddComponent<BubbleFast>();
        glow.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>A red dot with "!" in the corner of the button that opens the calendar; the panel shows it while a day is due.</summary>
    public static GameObject DueBadge(Transform button)
    {
        var dot = UiKit.Image(button, "dueBadge", Anchor.TopRight, new Vector2(26, 26), new Vector2(6, -6), Sprite.Shape(SpriteShape.Circle), UiKit.Theme.Negative);
        dot.outline = 2f;
        dot.outlineColor = Color.White;
        UiKit.Label(dot.transform, "mark", "!", Anchor.Center, null, default, 18, Color.White, bold: true);
        // Starts hidden; the caller must keep the returned object to be able to show it.
        dot.gameObject.SetActive(false);
        return dot.gameObject;
    }

    /// <summary>
    /// The translated text serves as a format string: it needs {0} where the day goes, and a stray
    /// brace would throw. Days count from 1 here.
    /// </summary>
    private static string DayText(int day) => string.Format(CultureInfo.InvariantCulture, Localization.Get(Strings.Day), day);

    /// <summary>Keeps a card's "Day n" in the current language.</summary>
    private sealed class DayLabel : Behaviour
    {
        public int day;
        private string language = "";

        protected override void Update()
        {
            // Runs every frame, so it compares languages first and formats the text only after a
            // change.
            if (language == Localization.CurrentLanguage) return;
            language = Localization.CurrentLanguage;
            if (gameObject.GetComponent<Text>() is { } t) t.text = DayText(day);
        }
    }

    /// <summary>
    /// The vehicle seen from its right side, drawn from the boxes and wheels of its own template: body, trim and
    /// cabin as coloured rectangles, the wheels as tyres with rims, scaled to fit the card.
    /// </summary>
    public static void VehiclePicture(Transform area, VehicleData v)
    {
        // List order is drawing order: body, cabin, then trim over them, with the wheels added
        // last on top.
        var boxes = new List<BoxData> { v.body, v.cabin };
        boxes.AddRange(v.trim.Where(b => !b.glow && SeenFromSide(b, v.body)));
        // The bounds start inside out so that the first box sets them; body and cabin are in the
        // list regardless of trim, so they do get set.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        void Grow(float x0, float x1, float y0, float y1) { minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1); minY = Math.Min(minY, y0); maxY = Math.Max(maxY, y1); }
        // The picture's x is the model's Z negated: a box at Z 1 with length 2 spans -2 to 0.
        foreach (var b in boxes) Grow(-b.offset.Z - b.size.Z / 2, -b.offset.Z + b.size.Z / 2, b.offset.Y - b.size.Y / 2, b.offset.Y + b.size.Y / 2);
        foreach (var w in v.wheels) Grow(-w.Z - v.wheelRadius, -w.Z + v.wheelRadius, w.Y - v.wheelRadius, w.Y + v.wheelRadius);
        var size = ((RectTransform)area).sizeDelta;
        // The tighter direction decides, which keeps the proportions; 0.92 leaves a margin and the
        // 0.1 floor avoids dividing by zero. A 4 × 1.5 vehicle in 120 × 84 gives min(30, 56) ×
        // 0.92 = 27.6 units per model unit.
        float scale = Math.Min(size.X / Math.Max(0.1f, maxX - minX), size.Y / Math.Max(0.1f, maxY - minY)) * 0.92f;
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        // Moves the middle of the bounds to the area's centre and flips y, as model heights grow
        // upwards and layout offsets downwards.
        Vector2 At(float x, float y) => new((x - cx) * scale, -(y - cy) * scale);
        // A colour that cannot be parsed is drawn white instead of failing.
        Color C(string hex) => Color.TryFromHex(hex, out var c) ? c : Color.White;

        foreach (var b in boxes)
        {
            var img = UiKit.Image(area, b.name.Length > 0 ? b.name : "box", Anchor.Center, new Vector2(b.size.Z * scale, b.size.Y * scale),
                At(-b.offset.Z, b.offset.Y), Sprite.Shape(SpriteShape.RoundedRect, radius: 3f), C(b.colour));
            img.outline = 1f;
            img.outlineColor = new Color(0, 0, 0, 0.35f);
        }
        // one wheel per axle position, as seen from the side
        foreach (var w in v.wheels.GroupBy(w => MathF.Round(w.Z, 2)).Select(g => g.First()))
        {
            // Wheels whose Z agrees to two decimals count as one, so a left and right pair is
            // drawn once.
            float d = v.wheelRadius * 2 * scale;
            UiKit.Image(area, "wheel", Anchor.Center, new Vector2(d, d), At(-w.Z, w.Y), Sprite.Shape(SpriteShape.Circle), C(v.wheelColour));
            UiKit.Image(area, "rim", Anchor.Center, new Vector2(d * 0.5f, d * 0.5f), At(-w.Z, w.Y), Sprite.Shape(SpriteShape.Circle), C(v.rimColour));
        }
    }

    /// <summary>Whether a trim box shows from the side: it reaches the body's flank or stands out of its outline (a stripe on the roof does not).</summary>
    private static bool SeenFromSide(BoxData trim, BoxData body)
    {
        // For a body 2 wide the limit is 0.98: trim at X 0.9 with width 0.2 reaches 1.0 and
        // counts, a centred strip 0.4 wide reaches 0.2 and does not.
        bool flank = MathF.Abs(trim.offset.X) + trim.size.X / 2 >= body.size.X / 2 * 0.98f;
        // The 0.05 here and below keeps trim lying almost flush with the body from counting as
        // standing out.
        bool above = trim.offset.Y + trim.size.Y / 2 > body.offset.Y + body.size.Y / 2 + 0.05f;
        bool beyond = MathF.Abs(trim.offset.Z) + trim.size.Z / 2 > body.size.Z / 2 + MathF.Abs(body.offset.Z) + 0.05f;
        return flank || above || beyond;
    }

    private static void BuildPopUp(Transform calendarRoot, DailyRewardsInterface panel)
    {
        // Its back action is CloseReward, so going back from the pop-up is handled apart from
        // closing the calendar.
        var (popUp, body) = UiKit.Dialog(calendarRoot, "panelReward", "", new Vector2(620, 400), back: panel.CloseReward);
        var band = UiKit.Panel(body, "dayBand", Anchor.Top, new Vector2(540, 70), new Vector2(0, -34), UiKit.Theme.Secondary, radius: 22f);
        band.raycastTarget = false;
        panel.dayText = UiKit.Label(band.transform, "dayText", "", Anchor.Center, null, default, 38, Color.White, bold: true, shadow: true);
        panel.rewardPicture = UiKit.Icon(body, "rewardPicture", SpriteShape.Trophy, Anchor.Top, new Vector2(96, 96), new Vector2(0, 58), UiKit.Theme.Primary);
        panel.textReward = UiKit.Label(body, "textReward", "", Anchor.Top, new Vector2(560, 70), new Vector2(0, 164), 40, UiKit.Theme.Primary, bold: true, shadow: true);
        panel.textReward.resizeTextForBestFit = true;
        // Bound to its action here and stored as a GameObject, while the OK button gets an empty
        // action and is stored as a Button for the panel. At ±150 and 260 wide, the two leave a
        // gap of 40.
        panel.buttonDouble = UiKit.MenuButton(body, "buttonDouble", Strings.DoubleIt, Anchor.Bottom, new Vector2(260, 84), new Vector2(-150, -34), UiKit.Theme.Secondary, panel.DailyRewardDouble, SpriteShape.Play, 30).gameObject;
        panel.buttonCloseReward = UiKit.MenuButton(body, "buttonCloseReward", Strings.Ok, Anchor.Bottom, new Vector2(260, 84), new Vector2(150, -34), UiKit.Theme.Positive, () => { }, null, 34);
        panel.panelReward = popUp;
    }

    private static void BuildDebug(Transform calendarRoot, DailyRewardsInterface panel)
    {
        var strip = UiKit.Panel(calendarRoot, "panelDebug", Anchor.Bottom, new Vector2(760, 64), new Vector2(0, -6), new Color(0.3f, 0.05f, 0.1f, 0.9f), radius: 16f);
        Button B(string name, string key, float x) =>
            UiKit.MenuButton(strip.transform, name, key, Anchor.Center, new Vector2(176, 48), new Vector2(x, 0), UiKit.Theme.Neutral, () => { }, null, 20);
        // Positions are 186 apart and symmetric about 0; buttons 176 wide leave gaps of 10 and
        // fill 734 of the strip's 760.
        panel.buttonAdvanceDay = B("buttonAdvanceDay", Strings.AdvanceDay, -279);
        panel.buttonAdvanceHour = B("buttonAdvanceHour", Strings.AdvanceHour, -93);
        panel.buttonReset = B("buttonReset", Strings.ResetCalendar, 93);
        panel.buttonReloadScene = B("buttonReloadScene", Strings.ReloadScene, 279);
        panel.panelDebug = strip.gameObject;
        // The strip is built whatever isDebug says and starts hidden; nothing here reads that
        // flag, it only goes to the panel.
        strip.gameObject.SetActive(false);
    }
}
