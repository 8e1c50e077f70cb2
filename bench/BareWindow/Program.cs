using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// A bare MonoGame window, set up as the game's is (1280 x 720, HiDef, a depth-stencil buffer, vertical sync, 60
// fixed updates a second): it clears, says when its first frame was shown, counted from the process's start as
// the game counts it, and quits after a second.
using var game = new BareWindow.Window();
game.Run();

namespace BareWindow
{
    public sealed class Window : Game
    {
        private readonly GraphicsDeviceManager _graphics;
        private bool _shown;
        private double _seconds;

        public Window()
        {
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = true,
            };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
            Window.Title = "Bare window";
        }

        protected override void Update(GameTime gameTime)
        {
            _seconds += gameTime.ElapsedGameTime.TotalSeconds;
            if (_seconds >= 1) Exit();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new Color(0xF6, 0xE6, 0xEE));
            base.Draw(gameTime);
            if (_shown) return;
            _shown = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"First frame shown {sinceStart.TotalMilliseconds:0} ms after start.");
        }
    }
}
