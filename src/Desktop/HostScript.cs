using Engine;

namespace Desktop;

/// <summary>A scripted run of the program: it starts with the scene, acts before each frame, and answers the exit code.</summary>
internal interface IHostScript
{
    void Begin(World world);

    /// <summary>Called before each frame with the real time since the run began.</summary>
    void BeforeFrame(World world, double now);

    /// <summary>Prints the findings and answers the exit code.</summary>
    int Finish(TextWriter output, int errorsLogged);
}
