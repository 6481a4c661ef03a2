/*
 * Changes the player's own name in stages that span several frames. OnChangeName screens the typed
 * text and hands over to the friends component's search; when the backend answers that no player
 * holds the name, the search's handler starts ChangeName. That routine writes the name to the tree
 * and, once the write has succeeded, starts FinishNameChange to update the local player and the
 * window. The stages share current_nicknameInput, from which the text is read, with nicknameInput
 * used when it is null.
 */
using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Engine.UI;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

// The name change: the word filter, the "bot_" rule, then the uniqueness search of the friends component.
public sealed partial class ProfileController
{
    /// <summary>Submits the input's text as the new name.</summary>
    public void OnChangeName(InputField input)
    {
        ArgumentNullException.ThrowIfNull(input);
        current_nicknameInput = input;
        var text = input.Content;
        // Trim serves only this test: " Ana " passes and keeps its spaces.
        if (text.Trim().Length == 0)
        {
            app.promptComponent.ShowPrompt("Datos incompletos", "Escribe tu nuevo apodo antes de guardarlo.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
            return;
        }

        // The filter returns the text with its changes, so any difference from the input counts as
        // a hit.
        if (app.globalChatComponent.BadWordValidator(text) != text)
        {
            app.promptComponent.ShowPrompt("ADVERTENCIA", "Se detectó lenguaje innapropiado en tu solicitud de apodo.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red);
            return;
        }

        // The ordinal match looks only at the start: "bot_1" is refused, "robot_1" is not.
        if (text.Length >= 4 && text.StartsWith("bot_", StringComparison.Ordinal))
        {
            app.promptComponent.ShowPrompt("Oops", "No se puede iniciar tu nombre con \"bot_\".", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red);
            return;
        }

        app.friendsComponent.OnSearchNameFOrChange();
    }

    /// <summary>The name is free: writes it as typed.</summary>
    public IEnumerator ChangeName()
    {
        var main = app.mainController;
        var name = (current_nicknameInput ?? nicknameInput).Content;
        var write = main.Tree.UpdateAsync(TreePaths.Player(main.myPlayer.id), new Dictionary<string, object?> { [TreePaths.UpdateKey(nameof(Globals.Player.name))] = name });
        yield return null;
        // IsCompleted also turns true on a fault or cancellation, so the wait ends either way and
        // the outcome is tested afterwards.
        yield return new WaitUntil(() => write.IsCompleted);
        if (write.IsCompletedSuccessfully)
        {
            Log.Message("Player name changed successfully.");
            StartRoutine(FinishNameChange());
        }
        else
        {
            TaskLog.Outcome(write, "Name changed");
            StartRoutine(app.promptComponent.ShowPrompt_Routine("Error", "Hubo un error al cambiar el nombre.\nIntentelo de nuevo", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
        }
    }

    /// <summary>Shows the new name everywhere and confirms it.</summary>
    public IEnumerator FinishNameChange()
    {
        yield return null;
        var main = app.mainController;
        main.loadingPanel.SetActive(false);
        // Set before the labels below, which copy it.
        main.myPlayer.name = (current_nicknameInput ?? nicknameInput).Content;
        main.playerInfo_nameText.Content = main.myPlayer.name;
        SetNewPhoto(PlayerPhoto);
        playerNicknameText.Content = main.myPlayer.name;
        nicknameInput.Node.SetActive(false);
        changeNameButton.Node.SetActive(false);
        playerNicknameText.Node.SetActive(true);
        editNicknameButton.Node.SetActive(true);
        StartRoutine(app.promptComponent.ShowPrompt_Routine("¡Éxito!", "Se ha cambiado su nombre exitosamente", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Green));
    }
}
