namespace Quillfen.Game.Levels.Exam;

/// <summary>
/// The exam's tally for one play of the level: answers counted, right ones, and the share of the questions
/// answered correctly, which is what the progress bar shows. A timeout is a wrong answer.
/// </summary>
public sealed class ExamScore
{
    public const string TotalQuestionsVariable = "Exam.TotalQuestions";
    public const string ExamResultVariable = "Exam.ExamResult";

    /// <summary>Read from the story once, at the first answer; 0 until then.</summary>
    public int TotalQuestions { get; private set; }
    public int Answered { get; private set; }
    public int Correct { get; private set; }

    /// <summary>Correct ÷ total, 0 … 1; 0 while the total is unknown or not positive.</summary>
    public float Progress => TotalQuestions > 0 ? Math.Clamp((float)Correct / TotalQuestions, 0f, 1f) : 0f;

    public void Reset()
    {
        TotalQuestions = 0;
        Answered = 0;
        Correct = 0;
    }

    /// <summary>Counts one answer; <paramref name="totalQuestions"/> is asked only while the total is still unknown.</summary>
    public void Record(bool isCorrect, Func<int> totalQuestions)
    {
        if (TotalQuestions <= 0) TotalQuestions = Math.Max(0, totalQuestions());
        Answered++;
        if (isCorrect) Correct++;
    }
}
