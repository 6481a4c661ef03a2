using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Zandori.Engine.Voice;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;
using Zandori.Game.Voice;

namespace Zandori.Game.Tests.Voice;

/// <summary>
/// Voice chat with real sound through the server's relay: three players of one room and one outside it, each a whole
/// headless client whose microphone is a tone or silence and whose speaker records what it plays. The clients' voice
/// pumps run on one fake clock, ticked here frame by frame.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class VoiceChatTests(GameServerFixture server)
{
    private const double TONE = 440;
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(20);

    [Fact]
    public async Task A_tone_reaches_the_room_a_local_mute_silences_it_on_one_device_a_muted_microphone_for_all_and_an_outsider_hears_nothing()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var audio = new[]
        {
            new HeadlessVoiceAudio(clock, rate => Signals.Tone(TONE, rate)),
            new HeadlessVoiceAudio(clock),
            new HeadlessVoiceAudio(clock),
            new HeadlessVoiceAudio(clock, rate => Signals.Tone(600, rate)),
        };
        await using var a = TestClient.Start(server, voiceAudio: audio[0]);
        await using var b = TestClient.Start(server, voiceAudio: audio[1]);
        await using var c = TestClient.Start(server, voiceAudio: audio[2]);
        await using var outsider = TestClient.Start(server, voiceAudio: audio[3]);
        TestClient[] all = [a, b, c, outsider];
        foreach (var client in all)
        {
            client.SignUp(server.NewEmail());
        }

        var roomId = SeatThreePlayers(a, b, c);
        SilenceBeforeJoining(b, c, all);
        TestClient[] room = [a, b, c];
        var ids = room.Select(p => p.App.privateRoomLobbyComponent.Seat!.PlayerId).ToArray();
        StepAll(() => room.All(p => ids.All(id => Lobby(p).participantDict.ContainsKey(id))), "everybody in everybody's channel", all);

        // Microphones start muted: A opens his.
        StepAll(() => room.All(p => p.App.Services.Voice.InputMuted), "the muted microphones", all);
        a.Click(VoiceButton(a, ids[0]));
        StepAll(() => !a.App.Services.Voice.InputMuted, "A's microphone on", all);

        var sentBefore = Pump(a).BytesSent;
        Talk(all, clock, frames: 60);
        AssertTone(audio[1].Speaker!, from: 0);
        AssertTone(audio[2].Speaker!, from: 0);
        Assert.True(Pump(a).BytesSent > sentBefore);

        // B silences A on his own device: B hears nothing more of A, C still does.
        b.Click(VoiceButton(b, ids[0]));
        StepAll(() => Lobby(b).participantDict[ids[0]].LocalMute, "A silenced on B's device", all);
        var (heardByB, heardByC) = (audio[1].Speaker!.Samples.Length, audio[2].Speaker!.Samples.Length);
        Talk(all, clock, frames: 40);
        Assert.True(Rms(audio[1].Speaker!.Samples.AsSpan(heardByB)) < 1, "B still hears A");
        AssertTone(audio[2].Speaker!, from: heardByC);

        // A mutes himself: nothing leaves his client and C hears nothing.
        a.Click(VoiceButton(a, ids[0]));
        StepAll(() => a.App.Services.Voice.InputMuted, "A's microphone off", all);
        Talk(all, clock, frames: 10);
        var (sent, heard) = (Pump(a).BytesSent, audio[2].Speaker!.Samples.Length);
        Talk(all, clock, frames: 40);
        Assert.Equal(sent, Pump(a).BytesSent);
        Assert.True(Rms(audio[2].Speaker!.Samples.AsSpan(heard)) < 1, "C still hears a muted microphone");

        // The player outside the room is refused its channel and hears nothing of it.
        var refusals = 0;
        var outsiderVoice = (RelayVoiceService)outsider.App.Services.Voice;
        outsiderVoice.Refused += (code, _) => Interlocked.Add(ref refusals, code == "denied" ? 1 : 0);
        outsiderVoice.JoinChannel(roomId);
        a.Click(VoiceButton(a, ids[0]));
        StepAll(() => Volatile.Read(ref refusals) > 0 && !a.App.Services.Voice.InputMuted, "the outsider refused", all);
        Talk(all, clock, frames: 30);
        Assert.Empty(outsiderVoice.JoinedChannels);
        Assert.True(audio[3].Speakers.All(s => s.Samples.Length == 0), "the outsider heard the room");
        Assert.DoesNotContain(outsider.App.loginController.fbUser!.UserId, Lobby(a).participantDict.Keys);
    }

    private static VoiceChatLobbyComponent Lobby(TestClient c) => c.App.privateRoomLobbyComponent.VoiceChatLobby!;

    private static VoicePump Pump(TestClient c) => ((RelayVoiceService)c.App.Services.Voice).Pump;

    private static Zandori.Engine.UI.Button VoiceButton(TestClient c, string playerId)
    {
        c.WaitFor(() => c.App.privateRoomLobbyComponent.view!.VoiceButtons.ContainsKey(playerId), "the voice button of " + playerId);
        return c.App.privateRoomLobbyComponent.view!.VoiceButtons[playerId];
    }

    // A hosts a fresh room (play-now with no rooms about); B and C take seats from the room list.
    private static string SeatThreePlayers(TestClient a, TestClient b, TestClient c)
    {
        foreach (var room in a.Server.Node(TreePaths.PrivateRooms).Children.Select(r => r.Key).ToList())
        {
            a.Server.Write(TreePaths.Room(room), "null");
        }

        a.Click(a.Main.waitLoadMenuButtons[0]);
        var lobby = a.App.privateRoomLobbyComponent;
        a.WaitFor(() => lobby.Seat is { Registered: true }, "A's room", TimeSpan.FromSeconds(15));
        a.DismissPrompt();
        var roomId = lobby.Seat!.RoomId;
        // C comes in with his voice logged out, so he is in the room before he is in its channel.
        c.App.Services.Voice.Logout();
        foreach (var guest in new[] { b, c })
        {
            guest.Click(guest.Main.waitLoadMenuButtons.First(x => x.Node.Name == "RoomsButton"));
            var list = guest.App.privateRoomsListComponent.view!;
            StepAll(() => list.JoinButtons.ContainsKey(roomId), "the room's row", a, b, c);
            guest.Click(list.JoinButtons[roomId]);
            StepAll(() => guest.App.privateRoomLobbyComponent.Seat is { Registered: true }, "the guest's seat", a, b, c);
        }

        return roomId;
    }

    // C enters the room with his voice logged out; B silences him before he is in the channel, and it takes effect
    // on B's device once C's voice arrives.
    private static void SilenceBeforeJoining(TestClient b, TestClient c, params TestClient[] all)
    {
        var cId = c.App.privateRoomLobbyComponent.Seat!.PlayerId;
        Assert.False(Lobby(b).participantDict.ContainsKey(cId));
        b.Click(VoiceButton(b, cId));
        foreach (var client in all)
        {
            client.Host.Step(5);
        }

        Assert.False(Lobby(b).IsMuted(cId));
        c.App.Services.Voice.Login(c.App.mainController.myPlayer!.name, cId);
        StepAll(() => Lobby(b).participantDict.TryGetValue(cId, out var p) && p.LocalMute && Lobby(b).IsMuted(cId), "C silenced on B's device", all);
        b.Click(VoiceButton(b, cId));
        StepAll(() => !Lobby(b).participantDict[cId].LocalMute, "C heard again on B's device", all);
    }

    // Moves the fake clock a frame at a time, ticking every pump and letting the frames cross the loopback.
    private static void Talk(TestClient[] clients, FakeTimeProvider clock, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(Frame);
            foreach (var c in clients)
            {
                Pump(c).Tick();
                c.Host.Step();
            }

            Thread.Sleep(4);
        }

        // The last frames in flight land, then play.
        Thread.Sleep(50);
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(Frame);
            foreach (var c in clients)
            {
                Pump(c).Tick();
            }
        }
    }

    private static void AssertTone(RecordingPlayback speaker, int from)
    {
        var samples = speaker.Samples.AsSpan(from);

        // The codec and the playout's start take a few frames; measure the steady part.
        var skip = Math.Min(samples.Length, speaker.SampleRate / 10);
        var steady = samples[skip..];
        Assert.True(steady.Length >= speaker.SampleRate / 4, $"only {steady.Length} samples of the tone arrived");
        Assert.True(Rms(steady) > 1000, "the tone arrived too quiet");
        var frequency = Frequency(steady, speaker.SampleRate);
        Assert.InRange(frequency, TONE * 0.98, TONE * 1.02);
    }

    // The strongest frequency between 300 and 700 Hz, by a Goertzel scan in 0.5 Hz steps: a concealed frame or two
    // under load blurs a zero-crossing count but hardly moves the peak.
    private static double Frequency(ReadOnlySpan<short> samples, int rate)
    {
        var (best, bestPower) = (0.0, -1.0);
        for (var f = 300.0; f <= 700; f += 0.5)
        {
            var coefficient = 2 * Math.Cos(2 * Math.PI * f / rate);
            double s1 = 0, s2 = 0;
            foreach (var x in samples)
            {
                var s0 = x + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }

            var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
            if (power > bestPower)
            {
                (best, bestPower) = (f, power);
            }
        }

        return best;
    }

    private static double Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    private static void StepAll(Func<bool> condition, string what, params TestClient[] clients)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 30, "timed out waiting for " + what);
            foreach (var c in clients)
            {
                c.Host.Step();
            }

            Thread.Sleep(1);
        }
    }
}
