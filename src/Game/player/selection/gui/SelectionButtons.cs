using App.Camera;
using App.GUI;
using Engine;

namespace App.Player.CharacterSelector.GUI
{
    /// <summary>A menu button of the character selection: its click, and the menu's collaborators found on creation.</summary>
    public abstract class SelectionButton : Behaviour
    {
        protected PanelsManager? panelsManager;
        protected CameraManager? cameraManager;
        protected PlayerSwitch? playerSwitch;
        private Button? button;

        protected virtual bool NeedsSwitch => true;

        protected override void Awake()
        {
            panelsManager = ServiceLocator.Get<PanelsManager>();
            cameraManager = ServiceLocator.Get<CameraManager>();
            if (NeedsSwitch) playerSwitch = ServiceLocator.Get<PlayerSwitch>();
            button = GetComponent<Button>();
            button?.OnClick.Add(OnClick);
        }

        protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

        public abstract void OnClick();
    }

    /// <summary>Opens the character selection and looks at the hero.</summary>
    public sealed class CharacterSelectorButton : SelectionButton
    {
        protected override bool NeedsSwitch => false;

        public override void OnClick()
        {
            panelsManager?.ShowPanel(PanelType.CharacterSelector);
            cameraManager?.SetClothesShopCamera();
        }
    }

    /// <summary>Back: the saved hero again, nothing saved.</summary>
    public sealed class ExitCharacterSelectorButton : SelectionButton
    {
        public override void OnClick()
        {
            playerSwitch?.Revert();
            panelsManager?.ShowPanel(PanelType.MainMenu);
            cameraManager?.SetMenuCamera();
        }
    }

    /// <summary>Select: the hero shown and his colour are saved.</summary>
    public sealed class SelectCharacterButton : SelectionButton
    {
        public override void OnClick()
        {
            playerSwitch?.SaveCurrent();
            panelsManager?.ShowPanel(PanelType.MainMenu);
            cameraManager?.SetMenuCamera();
        }
    }

    /// <summary>The arrows: the next or previous hero.</summary>
    public sealed class PlayerSwitchMoveButton : SelectionButton
    {
        public bool right;

        public override void OnClick()
        {
            if (right) playerSwitch?.MoveRight();
            else playerSwitch?.MoveLeft();
        }
    }

    /// <summary>The offer to watch the video that unlocks every hero.</summary>
    public sealed class WatchVideoButton : SelectionButton
    {
        public override void OnClick() => playerSwitch?.WatchVideo();
    }
}

namespace App.Player.ColorManager.GUI
{
    /// <summary>A colour swatch: the hero shown takes colour <see cref="colorIndex"/>.</summary>
    public sealed class PlayerColorButton : Behaviour
    {
        public int colorIndex;
        public App.Player.PlayerModel? player;
        private Button? button;

        protected override void Awake()
        {
            player = ServiceLocator.GetPlayerModel();
            button = GetComponent<Button>();
            button?.OnClick.Add(OnClick);
        }

        protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

        public void OnClick() => player?.ColorManager?.SetColorIndex(colorIndex);
    }
}
