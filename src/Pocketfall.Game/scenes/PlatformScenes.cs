/*
 * Builds the tournament platform's three screens in code, with no layout data. Each builder
 * creates a canvas, adds one controller component to it, then creates labels, cards and buttons
 * and stores those the controller needs in its fields. Text that depends on state starts empty
 * here, and the builders only lay out and wire; clicks go straight to controller methods. Register
 * ties the builders to scene ids and publishes the results overlay as a service, so it has to run
 * before those scenes or the overlay are asked for. The results scene and the overlay share one
 * canvas builder.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using static Pocketfall.Game.Tournament.PlatformWidgets;
using Pocketfall.Game.Tournament;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The tournament platform's own screens, built in its own style: the lobby (10, "platform"),
/// matchmaking (11, "matchmaking") and results (12, "platform-results"). The results can also be
/// laid over the current scene.
/// </summary>
public static class PlatformScenes
{
    public const string LobbyName = "platform", MatchmakingName = "matchmaking", ResultsName = "platform-results";
    /// <summary>
    /// The standalone results canvas uses 100, so 900 puts the overlay well above a canvas at that
    /// order.
    /// </summary>
    public const int OverlaySortOrder = 900;

    /// <summary>
    /// Ids come from ServicePlatform, while names come from the constants above. The overlay is
    /// stored as a delegate in the host's services, so code that holds the host can show results
    /// without referring to this class.
    /// </summary>
    public static void Register(GameHost host)
    {
        host.Scenes.Register(ServicePlatform.LobbyScene, LobbyName, BuildLobby);
        host.Scenes.Register(ServicePlatform.MatchmakingScene, MatchmakingName, BuildMatchmaking);
        host.Scenes.Register(ServicePlatform.ResultsScene, ResultsName, BuildResults);
        host.Services.Set(new PlatformResultsOverlay(ShowResultsOverlay));
    }

    // ---- lobby ----

    public static void BuildLobby(Scene scene)
    {
        // The platform manager is ensured before the controller is added, and the other two scene
        // builders keep the same order.
        PlatformManager.Ensure(scene);
        var art = GameAssets.Art(scene.Host);
        var canvas = Screen(scene, "PlatformLobby").GameObject;
        // The controller must exist before the widgets, because the buttons below bind directly to
        // its methods.
        var lobby = canvas.AddComponent<PlatformLobby>();
        lobby.ticketsLabel = Header(canvas, "");

        // Cards are stacked by hand, measured down from the top. This one covers 190 to 410,
        // Practice 450 to 780 and Cash 820 to 1220, and the note starts at 1260, so each gap is
        // 40. Changing one height means moving everything below it.
        var player = Card(canvas, "Player", Top, new Vector2(0, -190), new Vector2(1000, 220)).GameObject;
        Ui.Image(player, "Avatar", art.Avatar, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(150, 150));
        lobby.nameLabel = Text(player, "Name", "", new Vector2(0, 0.5f), new Vector2(220, 30), new Vector2(500, 80), 60, bold: true, alignment: Alignment.MiddleLeft);
        // A long name stays on one line instead of running down into the status text.
        lobby.nameLabel.Wrap = false;
        // The status stops short of the Retry button so a long error wraps beside it, never under it.
        lobby.statusLabel = Text(player, "Status", "", new Vector2(0, 0.5f), new Vector2(220, -50), new Vector2(520, 110), 28, PlatformStyle.Muted, alignment: Alignment.TopLeft);
        lobby.statusLabel.Wrap = true;
        // On the 1000-wide card the button spans 770 to 970, while the status text spans 220 to
        // 740, leaving 30 between them. Widening either one uses up that gap.
        lobby.retryButton = Button(player, "Retry", "Retry", new Vector2(1, 0.5f), new Vector2(-30, 30), new Vector2(200, 90), lobby.Connect,
            PlatformStyle.Violet, PlatformStyle.Text, 38);

        var practice = Card(canvas, "Practice", Top, new Vector2(0, -450), new Vector2(1000, 330)).GameObject;
        Text(practice, "Title", "Practice", Top, new Vector2(0, -30), new Vector2(920, 80), 60, bold: true, alignment: Alignment.MiddleLeft);
        Text(practice, "Info", "Free · 1 opponent · no prize", Top, new Vector2(0, -110), new Vector2(920, 60), 38, PlatformStyle.Muted, alignment: Alignment.MiddleLeft);
        lobby.practiceButton = Button(practice, "PlayPractice", "Play free", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(420, 110), lobby.PlayPractice);

        var cash = Card(canvas, "Cash", Top, new Vector2(0, -820), new Vector2(1000, 400)).GameObject;
        Text(cash, "Title", "Cash tournament", Top, new Vector2(0, -30), new Vector2(920, 80), 60, PlatformStyle.Gold, bold: true, Alignment.MiddleLeft);
        lobby.cashInfo = Text(cash, "Info", "", Top, new Vector2(0, -110), new Vector2(920, 60), 38, PlatformStyle.Muted, alignment: Alignment.MiddleLeft);
        // The fee is formatted into the caption once, when the scene is built; the same goes for
        // the top-up amount below.
        lobby.cashButton = Button(cash, "PlayCash", $"Enter · {ServicePlatform.CashEntryFee} tickets", new Vector2(1, 0), new Vector2(-40, 40),
            new Vector2(480, 110), lobby.PlayCash, PlatformStyle.Gold);
        lobby.topUpButton = Button(cash, "TopUp", $"Get {ServicePlatform.FreeTopUp} free tickets", new Vector2(0, 0), new Vector2(40, 40),
            new Vector2(420, 110), lobby.TopUp, PlatformStyle.Violet, PlatformStyle.Text, 36);

        Text(canvas, "Note", "Tickets are play money: they are kept on this device and have no cash value.", Top, new Vector2(0, -1260),
            new Vector2(960, 100), 32, PlatformStyle.Muted).Wrap = true;

        Button(canvas, "ProgressionRoom", "Progression room", new Vector2(0, 0), new Vector2(40, 300), new Vector2(490, 120), lobby.OpenProgressionRoom,
            PlatformStyle.CardRaised, PlatformStyle.Text, 40);
        Button(canvas, "Tutorial", "Tutorial", new Vector2(1, 0), new Vector2(-40, 300), new Vector2(490, 120), lobby.OpenTutorial,
            PlatformStyle.CardRaised, PlatformStyle.Text, 40);
        // Passing the Exit button to the Escape handling makes the key and the click share one
        // action, ExitPlatform.
        Shell.EscapeKeys.RootPresses(canvas, Button(canvas, "Exit", "Back to the game", Bottom, new Vector2(0, 130), new Vector2(1000, 120), lobby.ExitPlatform,
            PlatformStyle.Card, PlatformStyle.Muted, 40));

        // First run: the name other players will see.
        var prompt = Ui.Stretch(canvas, "NamePrompt");
        // A black layer at 75% opacity stretches across the whole canvas, dimming the lobby behind
        // the name card.
        prompt.AddComponent<Image>().Color = new Engine.Core.Color(0f, 0f, 0f, 0.75f);
        var card = Card(prompt, "Card", Middle, Vector2.Zero, new Vector2(920, 680), PlatformStyle.Card).GameObject;
        Text(card, "Title", $"Welcome to {PlatformStyle.Brand}", Top, new Vector2(0, -50), new Vector2(840, 90), 60, PlatformStyle.Mint, bold: true);
        Text(card, "Hint", "Choose the name other players will see", Top, new Vector2(0, -150), new Vector2(840, 60), 38, PlatformStyle.Muted);
        lobby.nameField = Field(card, "NameField", "Your name", Top, new Vector2(0, -250), new Vector2(800, 130), ServicePlatform.MaxNameLength);
        lobby.nameField.TakesStrayTyping = true;
        // The submitted text is dropped, so the Enter route and the Continue button both run the
        // same parameterless SubmitName.
        lobby.nameField.OnSubmit.AddListener(_ => lobby.SubmitName());
        lobby.nameError = Text(card, "Error", "", Top, new Vector2(0, -400), new Vector2(840, 60), 34, PlatformStyle.Warning);
        lobby.nameSubmit = Button(card, "Continue", "Continue", Bottom, new Vector2(0, 50), new Vector2(520, 120), lobby.SubmitName);
        lobby.namePrompt = prompt;
        // The prompt starts hidden and is shown only if something activates it through
        // lobby.namePrompt, which is why that reference is stored first.
        prompt.SetActive(false);
    }

    // ---- matchmaking ----

    public static void BuildMatchmaking(Scene scene)
    {
        PlatformManager.Ensure(scene);
        var canvas = Screen(scene, "PlatformMatchmaking").GameObject;
        var mm = canvas.AddComponent<PlatformMatchmaking>();
        Header(canvas, "Matchmaking");
        mm.titleLabel = Text(canvas, "Title", "", Top, new Vector2(0, -260), new Vector2(1000, 100), 68, bold: true);
        mm.statusLabel = Text(canvas, "Status", "", Top, new Vector2(0, -385), new Vector2(1000, 110), 38, PlatformStyle.Muted, alignment: Alignment.TopCenter);
        mm.statusLabel.Wrap = true;
        // Four fixed slots, the first set apart by a raised card and bold text. Tops fall at 520,
        // 690, 860 and 1030; with a height of 140 and a step of 170, 30 is left between cards.
        var slots = new Label[4];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = Card(canvas, $"Slot{i}", Top, new Vector2(0, -520 - i * 170), new Vector2(900, 140), i == 0 ? PlatformStyle.CardRaised : PlatformStyle.Card).GameObject;
            slots[i] = Text(slot, "Name", "", Middle, Vector2.Zero, new Vector2(820, 130), 48, bold: i == 0);
            slots[i].Wrap = false;
        }
        mm.slots = slots;
        mm.cancelButton = Button(canvas, "Cancel", "Cancel", Bottom, new Vector2(0, 160), new Vector2(600, 120), mm.Cancel, PlatformStyle.CardRaised, PlatformStyle.Text);
        // Occupies the same rectangle as Cancel and calls the same method; only the caption and
        // colours differ.
        mm.backButton = Button(canvas, "Back", "Back to the lobby", Bottom, new Vector2(0, 160), new Vector2(600, 120), mm.Cancel);
        var (cancel, back) = (mm.cancelButton, mm.backButton);
        // The choice is made at each key press, not at build time, so it follows the buttons'
        // current state. Cancel is tried first, then Back, and nothing happens if neither is
        // interactable.
        Shell.EscapeKeys.Root(canvas, () =>
        {
            if (cancel.IsInteractable()) cancel.OnClick.Invoke();
            else if (back.IsInteractable()) back.OnClick.Invoke();
        });
    }

    // ---- results ----

    public static void BuildResults(Scene scene)
    {
        PlatformManager.Ensure(scene);
        BuildResultsCanvas(scene, overlay: false);
    }

    /// <summary>Lays the results over the current scene (or refreshes the ones already shown).</summary>
    public static void ShowResultsOverlay(GameHost host, ServicePlatform platform)
    {
        var scene = host.Scenes.Active;
        // A PlatformResults already in the active scene is refreshed instead of a second canvas
        // being stacked on it. That covers repeated calls as well as a call made while the results
        // scene itself is active.
        if (scene.Find<PlatformResults>() is { } shown)
        {
            shown.Refresh();
            return;
        }
        BuildResultsCanvas(scene, overlay: true);
    }

    /// <summary>
    /// Builds both variants, which differ in canvas name, sort order, background and whether Close
    /// is active. It does not ensure the platform manager; BuildResults does that before calling.
    /// </summary>
    private static PlatformResults BuildResultsCanvas(Scene scene, bool overlay)
    {
        // At 0.96 opacity the scene beneath the overlay barely shows through; the standalone scene
        // passes null and leaves the background to Screen.
        var canvas = Screen(scene, overlay ? "PlatformResultsOverlay" : "PlatformResults", overlay ? OverlaySortOrder : 100,
            overlay ? PlatformStyle.Background.WithAlpha(0.96f) : null).GameObject;
        // The flag is set inside the AddComponent callback rather than after the call returns;
        // keep it there if the component reads it while starting up.
        var results = canvas.AddComponent<PlatformResults>(r => r.overlay = overlay);
        Header(canvas, "Results");
        Text(canvas, "Title", "Results", Top, new Vector2(0, -220), new Vector2(1000, 100), 76, bold: true);
        results.summaryLabel = Text(canvas, "Summary", "", Top, new Vector2(0, -320), new Vector2(1000, 70), 38, PlatformStyle.Muted);
        results.summaryLabel.Wrap = true;
        results.prizeLabel = Text(canvas, "Prize", "", Top, new Vector2(0, -395), new Vector2(1000, 70), 44, PlatformStyle.Gold, bold: true);
        // Only the empty column is made here; the standings rows have to be added to it later.
        results.rows = Column(canvas, "Standings", Top, new Vector2(0, -490), new Vector2(920, 720), 20).RectTransform;
        results.statusLabel = Text(canvas, "Status", "", Bottom, new Vector2(0, 430), new Vector2(1000, 60), 36, PlatformStyle.Muted);
        results.playAgainButton = Button(canvas, "PlayAgain", "Play again", Bottom, new Vector2(0, 270), new Vector2(700, 130), results.PlayAgain);
        results.exitButton = Button(canvas, "Exit", "Exit", Bottom, new Vector2(0, 110), new Vector2(700, 120), results.ExitPlatform,
            PlatformStyle.CardRaised, PlatformStyle.Text);
        results.closeButton = Button(canvas, "Close", "Back to the game", Top, new Vector2(0, -1300), new Vector2(600, 110), results.Close,
            PlatformStyle.Violet, PlatformStyle.Text, 40);
        // Close is created in both modes so the field is always assigned, then switched off where
        // there is no scene underneath to go back to.
        if (!overlay) results.closeButton.GameObject.SetActive(false);
        var (close, exit) = (results.closeButton, results.exitButton);
        // Escape tries Close before Exit, so over a running scene it dismisses the results rather
        // than leaving the platform.
        Shell.EscapeKeys.Root(canvas, () =>
        {
            if (close.IsInteractable()) close.OnClick.Invoke();
            else if (exit.IsInteractable()) exit.OnClick.Invoke();
        });
        return results;
    }
}
