/*
 * Checks that a NewRoomView switches its captions with Editing and that MinSeats limits MaxPlayers
 * only while editing.
 */
using Zandori.Engine.Hosting;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;

namespace Zandori.Game.Tests.Rooms;

public sealed class NewRoomViewTests
{
    [Fact]
    public void Editing_the_rules_reads_save_and_cancel_and_keeps_the_seats_above_the_players_seated()
    {
        using var host = new HeadlessHost();
        var view = new NewRoomView(host.Scene.CreateNode("Editor"));
        string Caption(Button b) => b.Node.Find("Label")!.GetComponent<Text>()!.Content;
        Assert.Equal(("Crear mesa", "Volver"), (Caption(view.ConfirmButton), Caption(view.BackButton)));

        view.Editing = true;
        view.MinSeats = 5;
        // Asking for 3 with 5 as the minimum must read back as 5. Once Editing is false the same 3
        // is kept, although MinSeats is still 5.
        view.MaxPlayers.Value = 3;

        Assert.Equal(("Guardar cambios", "Cancelar"), (Caption(view.ConfirmButton), Caption(view.BackButton)));
        Assert.True(view.BackButton.Node.ActiveSelf);
        Assert.Equal(5, view.MaxPlayers.Value);
        view.Editing = false;
        view.MaxPlayers.Value = 3;
        Assert.Equal(3, view.MaxPlayers.Value);
    }
}
