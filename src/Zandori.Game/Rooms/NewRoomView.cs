/*
 * Builds the whole form in code inside the window node it is given, then turns the state of its
 * controls into a room. The constructor creates the controls, subscribes to the sliders and type
 * buttons, and finishes with Reset. The choices live in the inputs, the sliders and
 * victoryTypeSelected; Refresh redraws captions and colours from them, and ToRoom reads the same
 * values. Two sliders hold encoded values: Speed is an index into RoomRules.cantadaSpeedsList, and
 * Bet counts tens, so position 3 means 30. A caller that edits an existing room sets Editing and
 * MinSeats, which stop the seats slider from going too low.
 */
using System.Globalization;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

/// <summary>
/// The rules editor window for a new room (and, with <see cref="Editing"/>, for the host's rule change): name,
/// password, seats, speed, bet and victory types. Defaults: 16 seats, 6 s, $10. Main thread only.
/// </summary>
public sealed class NewRoomView
{
    /// <summary>
    /// The pitch is the width plus a gap of 20. Four buttons starting at 40 would end at 40 + 3 *
    /// 235 + 215 = 960, the right edge of the input fields above them (40 + 920).
    /// </summary>
    private const float TYPE_WIDTH = 215;
    private const float TYPE_PITCH = 235;
    private const float TYPE_CELL = 20;
    private readonly Text seatsText;
    private readonly Text speedText;
    private readonly Image speedBubble;
    private readonly KnobSlider speedSlider;
    private readonly Text betText;
    private readonly List<Image> typeImages = [];
    private readonly VictoryTypeButtons typePictures;

    public NewRoomView(Node window)
    {
        Window = window;
        // A window that already has an Image keeps it and is only recoloured; otherwise one is
        // added.
        var bg = window.GetComponent<Image>() ?? window.AddComponent<Image>();
        bg.Color = Theme.DeepRed;
        var header = Ui.Box(window, "Header", 0, 0, 1080, 150);
        Ui.Panel(header, Theme.DarkRed);
        Ui.Box(header, "Rule", 0, 144, 1080, 6).AddComponent<Image>().Color = Theme.Gold;
        Title = Ui.Line(Ui.Box(header, "Title", 40, 20, 740, 110), "Nueva mesa", 64, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        BackButton = Ui.PillButton(header, "BackButton", "Volver", Theme.Cream, Theme.DeepRed, 800, 30, 240, 90, 40);

        var card = Ui.Box(window, "Card", 40, 190, 1000, 1420);
        Ui.Panel(card, Theme.Cream, 40, Theme.Gold, 6);
        Ui.Label(Ui.Box(card, "NameLabel", 40, 30, 900, 50), "Nombre de la mesa", 36, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        NameInput = Ui.Field(card, "RoomNameInput", 40, 90, 920, 110, "Mi mesa", InputContentType.Standard);
        Ui.Label(Ui.Box(card, "PasswordLabel", 40, 230, 900, 50), "Contraseña (opcional)", 36, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        PasswordInput = Ui.Field(card, "RoomPasswordInput", 40, 290, 920, 110, "Sin contraseña", InputContentType.Password);

        // Within what the server stores for a room's name and password.
        NameInput.CharacterLimit = 32;
        PasswordInput.CharacterLimit = 32;
        (MaxPlayers, seatsText, _, _) = SliderRow(card, "MaxPlayers", "Jugadores", 440, 2, 16);
        (Speed, speedText, speedBubble, speedSlider) = SliderRow(card, "CantadaSpeed", "Velocidad", 610, 0, RoomRules.cantadaSpeedsList.Count - 1);
        // SliderRow writes its bubble text in gold. This bubble alone changes colour with the
        // chosen speed, so its text is set to cream instead.
        speedText.Color = Theme.Cream;
        (Bet, betText, _, _) = SliderRow(card, "BetPerTable", "Apuesta", 780, 1, 50);
        Ui.Label(Ui.Box(card, "TypesLabel", 40, 960, 900, 50), "Tipos de victoria", 36, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        for (var t = 0; t < VictoryTypeButtons.TypeNames.Count; t++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, so
            // handlers capturing t would all pass its final value, the number of types.
            var type = t;
            var node = Ui.Box(card, "VictoryType" + t, 40 + (t * TYPE_PITCH), 1024, TYPE_WIDTH, 200);
            var image = Ui.Panel(node, Color.White, 30, Theme.Gold, 3);
            Ui.Line(Ui.Box(node, "Label", 8, 146, TYPE_WIDTH - 16, 48), VictoryTypeButtons.TypeNames[t], 32, Theme.Ink, FontStyle.Bold);
            var button = node.AddComponent<Button>();
            button.TargetGraphic = image;
            button.Colors = Theme.ControlTints;
            // The position in typeImages is the type number, which Refresh relies on when it tests
            // the selection; keep one image per type, in this order.
            typeImages.Add(image);
            button.Clicked += () => OnSelectVictoryType(type);
            TypeButtons.Add(button);
        }

        // The pictures of the types over their buttons (they take no pointer rays, so a tap reaches the button).
        var side = PatternPicture.Side(TYPE_CELL) + 8;
        // Half of the width left over by side centres the first picture in its button, and side
        // plus the last argument equals TYPE_PITCH, keeping pictures in step with buttons. With a
        // side of 115 the start would be 90 and the last argument 120.
        typePictures = VictoryTypeButtons.Build(card, "VictoryTypePictures", 40 + ((TYPE_WIDTH - side) / 2), 1040, TYPE_CELL, TYPE_PITCH - side);

        Ui.Label(Ui.Box(card, "Hint", 40, 1250, 920, 130), "Los bots y las reglas se pueden cambiar\nentre partidas desde la mesa.", 34, Theme.Muted, FontStyle.Oblique);
        ConfirmButton = Ui.PillButton(window, "ConfirmButton", "Crear mesa", Theme.Gold, Theme.DeepRed, 190, 1660, 700, 170, 62);
        MaxPlayers.ValueChanged += v =>
        {
            // A room cannot have fewer seats than players seated: the slider goes back to the count.
            if (Editing && v < MinSeats)
            {
                // With MinSeats 5, a drag to 3 is put back to 5; the minimum is capped at the end
                // of the slider. Returning without a Refresh relies on this assignment raising
                // ValueChanged again with the accepted value.
                MaxPlayers.Value = Math.Min(MinSeats, MaxPlayers.MaxValue);
                return;
            }

            Refresh();
        };
        Speed.ValueChanged += v => Refresh();
        Bet.ValueChanged += v => Refresh();
        // Must stay last: Reset calls Refresh, which touches the bubbles, the speed knob, the type
        // images and typePictures, all assigned above.
        Reset();
    }

    public Node Window { get; }

    public Text Title { get; }

    public Button BackButton { get; }

    public InputField NameInput { get; }

    public InputField PasswordInput { get; }

    public Slider MaxPlayers { get; }

    public Slider Speed { get; }

    public Slider Bet { get; }

    public List<Button> TypeButtons { get; } = [];

    public Button ConfirmButton { get; }

    /// <summary>The selected victory types in the order they were selected.</summary>
    public List<int> victoryTypeSelected { get; } = [];

    /// <summary>
    /// Editing the rules of the current room: the buttons read "Guardar cambios" and "Cancelar" (a new room: "Crear
    /// mesa" and "Volver"), and the seats cannot go below <see cref="MinSeats"/>, the players already seated.
    /// </summary>
    public bool Editing
    {
        get => editing;
        // Changes captions and the seat limit only: the title, the fields and the sliders keep
        // their content, so the caller fills those in itself.
        set
        {
            editing = value;
            Caption(ConfirmButton).Content = value ? "Guardar cambios" : "Crear mesa";
            Caption(BackButton).Content = value ? "Cancelar" : "Volver";
            BackButton.Node.SetActive(true);
            if (!value)
            {
                // A new room has no seated players, so a minimum left from an earlier edit must
                // not carry over. Switching editing on leaves MinSeats for the caller to set.
                MinSeats = 0;
            }
        }
    }

    /// <summary>While editing: the seats slider never goes below this (the room's player count).</summary>
    public int MinSeats { get; set; }

    private bool editing;

    /// <summary>
    /// Relies on the button having a child named "Label" with a Text; if either is missing, this
    /// throws a null reference.
    /// </summary>
    private static Text Caption(Button button) => button.Node.Find("Label")!.GetComponent<Text>()!;

    /// <summary>
    /// Sets everything without notifying, so the sliders' handlers do not run on a half-reset form
    /// and a single Refresh at the end redraws it. Editing and MinSeats are left as they are. Speed
    /// 2 is a list index, not seconds, and Bet 1 stands for 10.
    /// </summary>
    public void Reset()
    {
        NameInput.SetContentWithoutNotify(string.Empty);
        PasswordInput.SetContentWithoutNotify(string.Empty);
        MaxPlayers.SetValueWithoutNotify(16);
        Speed.SetValueWithoutNotify(2);
        Bet.SetValueWithoutNotify(1);
        victoryTypeSelected.Clear();
        Refresh();
    }

    public void OnSelectVictoryType(int type)
    {
        // Remove returns false when the type was not selected, which makes this a toggle. Taps on
        // 0, 2, 0 leave [2], and a further tap on 0 gives [2, 0], so a type chosen again moves to
        // the end. An empty selection is possible.
        if (!victoryTypeSelected.Remove(type))
        {
            victoryTypeSelected.Add(type);
        }

        Refresh();
    }

    /// <summary>The room these choices describe (id and host are filled when it is created).</summary>
    public Globals.Room ToRoom() => new()
    {
        name = NameInput.Content,
        password = PasswordInput.Content,
        maxPlayers = (int)MaxPlayers.Value,
        cantadaSpeed = RoomRules.cantadaSpeedsList[(int)Speed.Value],
        betPerTable = (long)Bet.Value * 10,
        victoryTypes = VictoryPatterns.FormatVictoryTypes(victoryTypeSelected),
        state = RoomStates.IN_LOBBY,
    };

    /// <summary>
    /// Speed indexes two lists here. Its slider runs from 0 to cantadaSpeedsList.Count - 1, so
    /// cantadaSpeedColors needs at least as many entries as that list.
    /// </summary>
    private void Refresh()
    {
        seatsText.Content = ((int)MaxPlayers.Value).ToString(CultureInfo.InvariantCulture);
        speedText.Content = RoomRules.cantadaSpeedsList[(int)Speed.Value].ToString(CultureInfo.InvariantCulture) + " s";
        speedBubble.Color = speedSlider.FillColor = CantadaSlider.cantadaSpeedColors[(int)Speed.Value];
        // Uses the same factor of 10 as ToRoom; change both together, or the bubble shows a
        // different bet from the one stored in the room.
        betText.Content = Money.Format((long)Bet.Value * 10);
        for (var t = 0; t < typeImages.Count; t++)
        {
            typeImages[t].Color = victoryTypeSelected.Contains(t) ? VictoryTypeButtons.victoryTypeSelectionColor : Color.White;
        }

        typePictures.Set(victoryTypeSelected);
    }

    /// <summary>
    /// One row takes the caption at y and the slider from y + 70 to y + 138, which fits the step of
    /// 170 between the rows. The bubble text stays empty until Refresh fills it.
    /// </summary>
    private static (Slider Slider, Text Bubble, Image BubbleImage, KnobSlider Knob) SliderRow(Node card, string name, string label, float y, float min, float max)
    {
        Ui.Label(Ui.Box(card, name + "Label", 40, y, 300, 60), label, 38, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
        // The bubble is 72 high and starts 6 above the 60-high caption, so both are centred on y +
        // 30.
        var bubble = Ui.Box(card, name + "Bubble", 800, y - 6, 160, 72);
        var bubbleImage = Ui.Panel(bubble, Theme.DeepRed, 36);
        var text = Ui.Line(Ui.Fill(bubble, "Text", 12, 0, 12, 0), string.Empty, 38, Theme.Gold, FontStyle.Bold);
        var slider = KnobSlider.Build(card, name + "Slider", 40, y + 70, 920, 68, 28, min, max);
        slider.Slider.Interactable = true;
        return (slider.Slider, text, bubbleImage, slider);
    }
}
