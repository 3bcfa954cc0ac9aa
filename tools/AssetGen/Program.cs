using SkiaSharp;
using var b = new SKBitmap(10,10);
System.Console.WriteLine("ok " + SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")?.FamilyName);
