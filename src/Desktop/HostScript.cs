using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>A scripted run of the program: it starts with the scene, acts before each frame, and answers the exit code.</summary>
internal interface IHostScript
{
    /// <summary>Called once the scene has started, with the window's text font.</summary>
    void Begin(World world, UiFont font);

    /// <summary>Called before each frame with the real time since the run began.</summary>
    void BeforeFrame(World world, double now);

    /// <summary>Prints the findings and answers the exit code.</summary>
    int Finish(TextWriter output, int errorsLogged);
}
