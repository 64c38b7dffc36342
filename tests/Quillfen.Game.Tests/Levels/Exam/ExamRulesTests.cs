using Quillfen.Game.Levels.Exam;

namespace Quillfen.Game.Tests.Levels.Exam;

public sealed class ExamRulesTests
{
    // Answers as a string: R right, W wrong, T a countdown that ran out (counted wrong).
    [Theory]
    [InlineData(8, "RRRRRRRR", 8, 1f)]
    [InlineData(8, "WWWWWWWW", 0, 0f)]
    [InlineData(8, "TTTTTTTT", 0, 0f)]
    [InlineData(8, "RTRWTRRR", 5, 0.625f)]
    [InlineData(5, "RRRWW", 3, 0.6f)]
    [InlineData(3, "R", 1, 1f / 3f)]
    [InlineData(0, "RRR", 3, 0f)]  // an unset total leaves the bar empty instead of dividing by zero
    [InlineData(2, "RRRR", 4, 1f)] // more right answers than questions never overfills the bar
    public void TheScore_CountsRightAnswers_AndTheBarIsTheirShareOfTheQuestions(int total, string answers, int correct, float progress)
    {
        var score = new ExamScore();
        foreach (var a in answers) score.Record(a == 'R', () => total);
        Assert.Equal(correct, score.Correct);
        Assert.Equal(answers.Length, score.Answered);
        Assert.Equal(progress, score.Progress, 4);
    }

    [Fact]
    public void TheTotal_IsReadOnceAtTheFirstAnswer_AndAgainAfterAReset()
    {
        var score = new ExamScore();
        var reads = 0;
        int Total() { reads++; return 4; }
        score.Record(true, Total);
        score.Record(true, Total);
        Assert.Equal(1, reads);
        Assert.Equal(0.5f, score.Progress);

        score.Reset();
        Assert.Equal(0f, score.Progress);
        score.Record(false, Total);
        Assert.Equal(2, reads);
    }
}
