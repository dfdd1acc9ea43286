#!/usr/bin/env python3
"""Builds the sample lesson videos (assets/course/Video) from the packaged course.

Every chapter names two videos (its words and its conversation) and every level's exam-practice
section one; each becomes a short H.264 MP4: slides drawn by ffmpeg, narration spoken by
espeak-ng, the spoken lines burnt in as subtitles. Needs espeak-ng, sox and ffmpeg
(scripts/setup.sh installs them).

    scripts/build-lesson-videos.py [--course DIR] [--only NAME]
"""
import argparse
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import textwrap

WIDTH, HEIGHT, FPS = 640, 360, 15
FONT = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf"
BOLD = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"
# Two voices, so a conversation has two people; the narrator is the first.
VOICES = [("en-gb", 145, 45), ("en-us+f3", 150, 60)]
GAP = 0.45  # seconds of quiet between lines
INTRO = 0.6  # seconds before the first words
MAX_LINES = 6
MAX_CHARS = 150


def run(*cmd):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)


def plain(text):
    """The mark-up of the course texts removed: colour and bold tags, line breaks, blanks."""
    text = re.sub(r"<[^>]*>", " ", text.replace("<n>", " "))
    return re.sub(r"\s+", " ", text).strip()


def short(text):
    """At most MAX_CHARS, cut after a whole sentence where one ends in time."""
    if len(text) <= MAX_CHARS:
        return text
    cut = max(text.rfind(". ", 0, MAX_CHARS), text.rfind("? ", 0, MAX_CHARS), text.rfind("! ", 0, MAX_CHARS))
    if cut > 40:
        return text[: cut + 1]
    return text[: text.rfind(" ", 0, MAX_CHARS)] + " ..."


def read_levels(course):
    """(level number, level name, chapters) for every LevelN.txt, in order."""
    levels = []
    for name in sorted(os.listdir(course)):
        m = re.fullmatch(r"Level(\d+)\.txt", name)
        if not m:
            continue
        with open(os.path.join(course, name), encoding="utf-8") as f:
            lines = [l.rstrip("\r\n") for l in f]
        chapters = []
        for line in lines[2:]:
            fields = line.split("&XcontentX&")
            if len(fields) >= 7:
                chapters.append(fields)
        levels.append((int(m.group(1)), lines[1].strip() if len(lines) > 1 else "", chapters))
    return sorted(levels)


def words_lines(fields):
    """The sentences of the chapter's correct answers: the words in use."""
    out = []
    for answer in fields[6].split("&55W0&"):
        first = plain(answer.split("<n>")[0])
        first = re.sub(r"^Say:\s*", "", first)
        if first and first not in [t for _, t in out]:
            out.append(("Listen and repeat", short(first)))
    return out[:MAX_LINES]


def dialogue_lines(fields):
    """The first scene of the chapter's script, speaker by speaker."""
    out = []
    scenes = 0
    for part in re.split(r"<n>|(?=<b>)", fields[4]):
        if part.startswith("<b>"):
            scenes += part.count("<b>Scene")
            if scenes > 1:
                break
            continue
        m = re.match(r"\s*([^:]{1,30}):\s*(.+)", plain(part))
        if m:
            out.append((m.group(1), short(m.group(2))))
    return out[:MAX_LINES]


def exam_lines(section):
    out = []
    for part in section.get("parts") or []:
        for c in (part.get("contents") or [])[:3]:
            if c.get("content") and "<link>" not in c["content"]:
                out.append((plain(c.get("title", "")), short(plain(c["content"]))))
        if len(out) >= MAX_LINES:
            break
    return out[:MAX_LINES]


def srt_time(t):
    ms = int(round(t * 1000))
    return "%02d:%02d:%02d,%03d" % (ms // 3600000, ms // 60000 % 60, ms // 1000 % 60, ms % 1000)


def duration(wav):
    return float(subprocess.run(["soxi", "-D", wav], check=True, capture_output=True, text=True).stdout)


def text_file(work, name, text):
    path = os.path.join(work, name)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return path


def build(out, caption, title, kind, lines, work):
    """One video: an intro slide that says the title, then one slide per spoken line."""
    speakers = []
    for who, _ in lines:
        if who not in speakers:
            speakers.append(who)
    clips, segments, t = [], [], INTRO
    spoken = [(None, title + ". " + kind + ".")] + lines
    for i, (who, text) in enumerate(spoken):
        voice, speed, pitch = VOICES[speakers.index(who) % len(VOICES)] if who else VOICES[0]
        raw = os.path.join(work, "raw%d.wav" % i)
        clip = os.path.join(work, "line%d.wav" % i)
        run("espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch), "-w", raw, text)
        run("sox", "-D", raw, "-r", "48000", "-c", "1", "-b", "16", clip,
            "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse", "pad", "0", str(GAP))
        d = duration(clip)
        segments.append((t, t + d, who, text))
        clips.append(clip)
        t += d
    total = t + 0.8
    narration = os.path.join(work, "narration.wav")
    run("sox", *clips, narration, "pad", str(INTRO), "0.8")

    with open(os.path.join(work, "subs.srt"), "w", encoding="utf-8") as f:
        for n, (a, b, _, text) in enumerate(segments[1:], 1):
            f.write("%d\n%s --> %s\n%s\n\n" % (n, srt_time(a), srt_time(b - GAP + 0.2), text))

    def draw(name, text, x, y, size, color, font=FONT, enable=None):
        path = text_file(work, name + ".txt", text)
        s = "drawtext=fontfile=%s:textfile=%s:x=%s:y=%s:fontsize=%d:fontcolor=%s" % (font, path, x, y, size, color)
        return s + (":enable='%s'" % enable if enable else "")

    f = [
        "drawbox=x=0:y=0:w=iw:h=6:color=0x66CF57:t=fill",
        draw("caption", caption, 32, 24, 14, "0x6B7280", BOLD),
        draw("title", title, 32, 42, 30, "0x1F2937", BOLD),
        draw("kind", kind, 32, 86, 18, "0x3FAE3A", BOLD),
        "drawbox=x=34:y=127:w=572:h=126:color=black@0.06:t=fill",
        "drawbox=x=32:y=122:w=576:h=126:color=white:t=fill",
        "drawbox=x=32:y=122:w=8:h=126:color=0x66CF57:t=fill",
    ]
    intro_end = segments[0][1]
    f.append(draw("intro", "Watch and listen", 64, 150, 26, "0x1F2937", BOLD, "lt(t,%.3f)" % intro_end))
    f.append(draw("introline", "%d lines" % len(lines), 64, 194, 18, "0x6B7280", FONT, "lt(t,%.3f)" % intro_end))
    for n, (a, b, who, _) in enumerate(segments[1:], 1):
        end = segments[n + 1][0] if n + 1 < len(segments) else total
        on = "between(t,%.3f,%.3f)" % (a, end)
        f.append(draw("who%d" % n, who, 64, 150, 26, "0x1F2937", BOLD, on))
        f.append(draw("count%d" % n, "%d / %d" % (n, len(lines)), "584-tw", 156, 16, "0x6B7280", FONT, on))
        lead = "Say it after the speaker" if who == "Listen and repeat" else "Listen to the %s" % who.lower()
        f.append(draw("lead%d" % n, lead, 64, 194, 18, "0x6B7280", FONT, on))
    # A thin bar grows along the card's foot: the picture changes every frame.
    f.append("drawbox=x=32:y=244:w=576:h=4:color=0xE5E9F0:t=fill")
    f.append("drawbox=x=32:y=244:w='max(1,576*t/%.3f)':h=4:color=0x66CF57:t=fill" % total)
    style = ("FontName=Noto Sans,FontSize=17,PrimaryColour=&H00FFFFFF,OutlineColour=&H40372A1F,BackColour=&H40372A1F,"
             "BorderStyle=3,Outline=5,Shadow=0,MarginV=14,MarginL=40,MarginR=40")
    f.append("subtitles=%s:force_style='%s'" % (os.path.join(work, "subs.srt"), style))
    run("ffmpeg", "-y", "-loglevel", "error",
        "-f", "lavfi", "-i", "color=c=0xF6F8FB:s=%dx%d:r=%d:d=%.3f" % (WIDTH, HEIGHT, FPS, total),
        "-i", narration,
        "-vf", ",".join(f),
        "-c:v", "libx264", "-preset", "slower", "-crf", "30", "-tune", "stillimage", "-pix_fmt", "yuv420p",
        "-g", str(FPS * 2), "-x264-params", "bframes=2",
        "-c:a", "aac", "-b:a", "40k", "-ac", "1", "-ar", "48000",
        "-movflags", "+faststart", "-shortest", "-map_metadata", "-1", out)


def main():
    p = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    p.add_argument("--course", default=os.path.join(os.path.dirname(__file__), "..", "assets", "course"))
    p.add_argument("--only")
    args = p.parse_args()
    for tool in ("espeak-ng", "sox", "soxi", "ffmpeg"):
        if not shutil.which(tool):
            sys.exit("build-lesson-videos: %s is missing (run scripts/setup.sh)" % tool)
    course = os.path.abspath(args.course)
    target = os.path.join(course, "Video")
    os.makedirs(target, exist_ok=True)
    jobs = []
    for number, level_name, chapters in read_levels(course):
        for c, fields in enumerate(chapters, 1):
            caption = "PARLEY  \u00b7  LEVEL %d  \u00b7  STOP %d" % (number, c)
            jobs.append((fields[2], caption, fields[1], "Words in use", words_lines(fields)))
            jobs.append((fields[3], caption, fields[1], "The conversation", dialogue_lines(fields)))
        exam = os.path.join(course, "i_Level%d.json" % number)
        if os.path.exists(exam):
            with open(exam, encoding="utf-8") as f:
                section = json.load(f)
            if section.get("videoLink"):
                jobs.append((section["videoLink"], "PARLEY  \u00b7  LEVEL %d  \u00b7  %s" % (number, level_name.upper()),
                             section.get("title", "Exam practice"), "Exam practice", exam_lines(section)))
    for name, caption, title, kind, lines in jobs:
        if args.only and name != args.only:
            continue
        if not lines:
            print("build-lesson-videos: %s has nothing to say; skipped" % name, file=sys.stderr)
            continue
        with tempfile.TemporaryDirectory(prefix="parley-video-") as work:
            out = os.path.join(target, name + ".mp4")
            build(out, caption, title, kind, lines, work)
            print("%-22s %6.0f KB  %s" % (name, os.path.getsize(out) / 1024, title))


if __name__ == "__main__":
    main()
