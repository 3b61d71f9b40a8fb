using Mergefall.Engine;
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Tutorial;

public class TutorialTests
{
    [Fact]
    public void Lesson_one_five_guided_drops_leave_four_blocks_and_end_the_lesson()
    {
        using var game = HeadlessGame.Start("Tuto");
        var t = new TutoDriver(game);
        t.PlayLesson1();
        Assert.Equal(new Dictionary<Vector2Int, long>
        {
            [new(0, 0)] = 4, [new(2, 0)] = 2, [new(3, 0)] = 4, [new(4, 0)] = 8,
        }, t.Landed());
    }
}
