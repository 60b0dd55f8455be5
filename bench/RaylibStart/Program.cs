using Chopline.Engine.Window;
using Chopline.Engine;
using Raylib_cs;

// The least a raylib program does to show the game's first picture: the same window, shader and font,
// one frame of text saved as a PNG. The start-up benchmark times the game against it.
var path = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "raylib-start.png");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "raylib start");
var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
var font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 144, null, 0);
Raylib.GenTextureMipmaps(ref font.Texture);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(255, 214, 170, 255));
Raylib.DrawTextEx(font, "CHOPLINE", new System.Numerics.Vector2(40, 440), 90, 4, new Color(70, 35, 15, 235));
Raylib.EndDrawing();
var image = Raylib.LoadImageFromScreen();
Raylib.ExportImage(image, path);
Raylib.UnloadImage(image);
Console.WriteLine($"screenshot {path}");
Raylib.UnloadFont(font);
Raylib.UnloadShader(shader);
Raylib.CloseWindow();
