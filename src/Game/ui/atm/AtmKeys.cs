using Engine;

namespace App.GUI.Panels;

/// <summary>The ATM dialogs read their raw keys only while they are the active panel.</summary>
internal static class AtmKeys
{
    public static bool IsActive(AbstractPanel panel) =>
        ServiceLocator.Get<PanelsManager>(false) is { } manager && ReferenceEquals(manager.ActivePanel, panel);

    public static int Digit()
    {
        for (int i = 0; i < 9; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) return i + 1;
        return 0;
    }
}
