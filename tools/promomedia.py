#!/usr/bin/env python3
"""Makes the promotion media in src/SkyRamp.Game/content/promo/ from code: the house clip and icon, and the
pictures and clips of the made-up apps the desktop catalogue lists. Every picture is drawn by ffmpeg's own
filters (gradients, boxes, text in DejaVu), so the tool needs nothing but Debian's ffmpeg and fonts-dejavu-core.
Run it again after changing an app below; it rewrites every file. Kept small: 640x360 clips of a few seconds at 24 fps."""
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "src", "SkyRamp.Game", "content", "promo")
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"

# name, file stem, two gradient colours, tagline, clip seconds (the full-screen one runs past its 5 s skip delay)
APPS = [
    ("Lanterns at Dusk", "house", "0xff9a3c", "0x3a1c71", "Games by LTAD", 3),
    ("Harbor Hopper", "harbor-hopper", "0x1fa2ff", "0x12d8fa", "Hop the boats home", 3),
    ("Comet Courier", "comet-courier", "0x8e2de2", "0x4a00e0", "Deliver across the stars", 3),
    ("Glacier Glide", "glacier-glide", "0x00c9ff", "0x92fe9d", "Slide down the ice", 8),
]


def ffmpeg(*args):
    subprocess.run(["ffmpeg", "-v", "error", "-y", *args], check=True)


def text(t, size, y, colour="white"):
    t = t.replace(":", r"\:").replace("'", "")
    return f"drawtext=fontfile={FONT}:text='{t}':fontsize={size}:fontcolor={colour}:x=(w-text_w)/2:y={y}:shadowx=3:shadowy=3:shadowcolor=black@0.5"


def clip(name, stem, c0, c1, tag, seconds):
    # a drifting gradient, a bouncing ball and the title
    scene = (f"gradients=s=640x360:c0={c0}:c1={c1}:speed=0.03:d={seconds}:r=24,"
             "drawbox=x=0:y=300:w=640:h=60:color=black@0.35:t=fill,"
             f"{text(name, 48, 70)},{text(tag, 26, 140)},"
             "drawbox=x='40+mod(t*200\\,560)':y='230-abs(sin(t*3.1))*70':w=40:h=40:color=white@0.9:t=fill")
    ffmpeg("-f", "lavfi", "-i", scene, "-c:v", "libx264", "-preset", "veryslow", "-crf", "34", "-pix_fmt", "yuv420p",
           "-movflags", "+faststart", os.path.join(OUT, stem + ".mp4"))


def icon(name, stem, c0, c1):
    ffmpeg("-f", "lavfi", "-i", f"gradients=s=128x128:c0={c0}:c1={c1}:d=1",
           "-vf", f"drawtext=fontfile={FONT}:text='{name[0]}':fontsize=84:fontcolor=white:x=(w-text_w)/2:y=(h-text_h)/2",
           "-frames:v", "1", "-pix_fmt", "rgb24", os.path.join(OUT, stem + "-icon.png"))


def picture(name, stem, c0, c1, tag):
    ffmpeg("-f", "lavfi", "-i", f"gradients=s=640x360:c0={c1}:c1={c0}:d=1",
           "-vf", f"{text(name, 56, 110)},{text(tag, 30, 200)},{text('PLAY NOW', 28, 280, 'yellow')}",
           "-frames:v", "1", "-q:v", "6", os.path.join(OUT, stem + ".jpg"))


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, stem, c0, c1, tag, seconds in APPS:
        clip(name, stem, c0, c1, tag, seconds)
        icon(name, stem, c0, c1)
        if stem != "house":
            picture(name, stem, c0, c1, tag)
    total = sum(os.path.getsize(os.path.join(OUT, f)) for f in os.listdir(OUT))
    print(f"promo media: {total // 1024} KB in {OUT}")


if __name__ == "__main__":
    main()
