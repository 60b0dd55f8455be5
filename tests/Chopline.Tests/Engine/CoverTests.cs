/*
 * Checks what goes on and what stands still while Application.IsCovered is set. Counter counts its
 * normal frames, covered frames, pointer presses and routine steps, so a test can compare them
 * before, during and after a cover. The other tests check that buttons still take clicks and that
 * pending destruction is still carried out under a cover.
 */
using System.Collections;
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>A full-screen view of the platform over the game holds the scene still and keeps input from it.</summary>
[Collection(SceneCollection.Name)]
public sealed class CoverTests : IDisposable
{
    private readonly TestGame game = new();

    private sealed class Counter : Component, IFramePass, ICoveredFramePass
    {
        public int frames;
        public int coveredFrames;
        public int presses;
        public int routineSteps;

        /// <summary>
        /// The routine adds one step each time it is resumed, which shows whether routines stand
        /// still along with normal frames.
        /// </summary>
        protected override void OnFirstFrame() => StartRoutine(Count());

        public void OnFrame()
        {
            frames++;
            presses += Input.PointerDown ? 1 : 0;
        }

        public void OnCoveredFrame() => coveredFrames++;

        private IEnumerator Count()
        {
            while (true)
            {
                routineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void UnderACoverOnlyCoveredFramesRunGameTimeStandsAndRealTimeGoesOn()
    {
        Counter counter = null!;
        game.With(scene => counter = scene.CreateObject("Counter").AddComponent<Counter>());
        game.Step(3);
        var time = game.Platform.Time;
        var (frames, steps, gameTime, realTime) = (counter.frames, counter.routineSteps, time.GameTime, time.RealTimeSinceStartup);

        game.Platform.Application.IsCovered = true;
        game.Press();
        game.Release();
        game.Step(8);
        Assert.Equal((frames, steps, gameTime, 0f), (counter.frames, counter.routineSteps, time.GameTime, time.DeltaTime));
        // Press and Release each run a frame of their own, so with the eight steps there are ten
        // covered frames. A press seen by OnFrame would have raised the count of presses.
        Assert.Equal(10, counter.coveredFrames);
        Assert.Equal(0, counter.presses);
        // Ten frames at 60 Hz are about 0.167 s of real time, just above the bound.
        Assert.True(time.RealTimeSinceStartup > realTime + 0.15f);

        game.Platform.Application.IsCovered = false;
        game.Step();
        Assert.Equal((frames + 1, 10), (counter.frames, counter.coveredFrames));
        Assert.True(time.GameTime > gameTime);
    }

    [Fact]
    public void TheCoversOwnButtonOnTopTakesTheClickAndTheGamesButtonBeneathDoesNot()
    {
        var clicks = new List<string>();
        game.With(scene =>
        {
            UIButton MakeButton(string name, int order)
            {
                var canvas = scene.CreateObject(name + "Canvas");
                // Both buttons fill the screen, so the click at its centre hits both and only the
                // canvas order can decide. The higher order is on top and takes the click alone.
                canvas.AddComponent<UICanvas>().sortOrder = order;
                var node = scene.CreateObject(name, canvas);
                node.AddComponent<UIRect>().Fill();
                node.AddComponent<UIImage>();
                var button = node.AddComponent<UIButton>();
                button.onClick = () => clicks.Add(name);
                return button;
            }
            MakeButton("Game", 0);
            MakeButton("Cover", 10);
        });
        game.Step();
        game.Platform.Application.IsCovered = true;
        var centre = new Vector2(game.Platform.Screen.Width / 2f, game.Platform.Screen.Height / 2f);
        game.Press(centre);
        game.Release();
        Assert.Equal(new[] { "Cover" }, clicks);
    }

    [Fact]
    public void DestructionAskedForBeforeTheCoverStillHappens()
    {
        SceneObject doomed = null!;
        game.With(scene => doomed = scene.CreateObject("Doomed"));
        game.Step();
        // The destruction is only requested here and carried out in a later frame. That frame is a
        // covered one, so the work at its end must not be left out with the normal passes.
        game.Scene.Destroy(doomed);
        game.Platform.Application.IsCovered = true;
        game.Step();
        Assert.False(doomed.IsAlive);
    }

    public void Dispose() => game.Dispose();
}
