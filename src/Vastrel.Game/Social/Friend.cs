using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>One friend of the friends panel: flag and name; a tap loads the friend's profile, the delete button removes the friend.</summary>
public sealed class Friend : Component
{
    public FriendsManager? friendsManager;
    public string playerId = "", playerName = "", flagCode = "";
    public Image? flagImage, bg;
    public Label? nameText;
    public Button? deleteButton, choiceButton;
    /// <summary>The flag pictures, shared by every slot.</summary>
    public FlagBook? flags;

    public List<Sprite> flagImages => flags?.flagImages ?? [];

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        bg ??= SocialScreen.Get<Image>(Node, "Bg");
        flagImage ??= SocialScreen.Get<Image>(Node, "FlagImage");
        nameText ??= SocialScreen.Get<Label>(Node, "NameText");
        choiceButton ??= SocialScreen.Get<Button>(Node, "ChoiceButton");
        deleteButton ??= SocialScreen.Get<Button>(Node, "DeleteButton");
        // Bound once, so one tap starts one request.
        if (choiceButton is not null) choiceButton.Clicked += OnClickChoiceButton;
        if (deleteButton is not null) deleteButton.Clicked += OnClickDeleteButton;
    }

    public void SetFlagDic(FlagBook book) => flags = book;

    /// <summary>The flag of the code as sent, else the neutral fallback flag.</summary>
    public Sprite? GetFlagImage(string code) => flags?.GetFriendFlagImage(code);

    public void SetData(FriendsManager controller, string pId, string pName, string countryCode)
    {
        friendsManager = controller;
        playerId = pId ?? "";
        playerName = pName ?? "";
        flagCode = countryCode ?? "";
        ShowFriendSlot();
    }

    public void ShowFriendSlot()
    {
        if (flagImage is not null)
        {
            flagImage.Sprite = GetFlagImage(flagCode);
            flagImage.Color = flagImage.Sprite is null ? Color.Transparent : Color.White;
        }
        SocialScreen.SetText(nameText, playerName);
    }

    /// <summary>A free slot: hidden, with nothing in it.</summary>
    public void SetBlank()
    {
        playerId = playerName = flagCode = "";
        SocialScreen.SetText(nameText, "");
        Node.SetActive(false);
    }

    public void OnClickChoiceButton()
    {
        SoundManager.sm?.PlaySFX("chak");
        friendsManager?.CallOtherProfile(playerId);
    }

    /// <summary>Removes the friend at once.</summary>
    public void OnClickDeleteButton() => friendsManager?.CallRemoveFriend(playerId);
}
