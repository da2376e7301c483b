namespace Tallowick.Input;

// "New" on the header: a game that has a score is not thrown away on one click.
public partial class InputManager
{
    private void NewGameAsked()
    {
        if (_score > 0 && !noMovesLeft && _inputs.Question is { } question) question.Ask(_score);
        else RestartGame(0f);
    }

    /// <summary>The question was answered yes: what "New" does in a game without a score.</summary>
    public void StartNewGame() => RestartGame(0f);
}
