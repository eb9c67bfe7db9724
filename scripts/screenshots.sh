#!/usr/bin/env bash
# Takes a screenshot of every scene in a real window (under Xvfb when there is no display), into DIR
# (default: out/screenshots). Usage: scripts/screenshots.sh [DIR] [SCENE ...]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
need_test_tools
dir=$(realpath -m "${1:-out/screenshots}"); shift || true
mkdir -p "$dir"
dotnet build src/App -c Release -nologo -v quiet -clp:ErrorsOnly
[ $# -gt 0 ] || dotnet build src/Server -c Release -nologo -v quiet -clp:ErrorsOnly
app=src/App/bin/Release/net10.0/BibleQuiz.dll
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :78 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  export DISPLAY=:78; sleep 1
fi
data=$(mktemp -d)
if [ $# -gt 0 ]; then scenes=("$@"); else
  scenes=(FirstCategoryScene OldQuizScene NewQuizScene $(sed -n 's/.*"scene": "\([A-Za-z0-9]*CategoryScene\)".*/\1/p' src/Game/Content/manifest.json)
          Matthew01QuizScene MatthewTotalQuizScene ResultScene HowToPlayScene)
fi
{
  for s in "${scenes[@]}"; do
    printf '{"cmd":"load","scene":"%s"}\n{"cmd":"advance","seconds":0.6}\n{"cmd":"screenshot","path":"%s/%s.png"}\n' "$s" "$dir" "$s"
  done
  echo '{"cmd":"quit"}'
  sleep $(( ${#scenes[@]} * 2 + 5 ))
} | dotnet "$app" --automation --windowed --data-dir "$data" --Profile=다윗 2>/dev/null | grep -v '"ok":true' || true
if [ $# -eq 0 ]; then
  # The game services' own screens: signing in on a fresh profile, then the leaderboard.
  account=$(mktemp -d)
  {
    printf '%s\n' '{"cmd":"load","scene":"HowToPlayScene"}' '{"cmd":"advance","seconds":1}' \
      "{\"cmd\":\"screenshot\",\"path\":\"$dir/SignIn.png\"}" '{"cmd":"type","text":"한나"}' '{"cmd":"click","text":"만들기"}' \
      '{"cmd":"advance","seconds":1}' '{"cmd":"click","text":"랭킹 보기"}' '{"cmd":"advance","seconds":1}' \
      "{\"cmd\":\"screenshot\",\"path\":\"$dir/Leaderboard.png\"}" '{"cmd":"quit"}'
    sleep 12
  } | dotnet "$app" --automation --windowed --data-dir "$account" 2>/dev/null | grep -v '"ok":true' || true
fi
if [ $# -eq 0 ]; then
  # Moments of play: a miss with its right answer, a paused picture quiz, the result with its misses, the
  # 오답 노트 and its practice, and the focus ring on a book's sets.
  play=$(mktemp -d)
  shot() { printf '{"cmd":"screenshot","path":"%s/%s.png"}\n' "$dir" "$1"; }
  {
    echo '{"cmd":"load","scene":"Ruth01QuizScene"}'; echo '{"cmd":"advance","seconds":0.6}'
    echo '{"cmd":"key","key":"D2"}'; echo '{"cmd":"advance","seconds":0.3}'; shot QuizMiss; echo '{"cmd":"advance","seconds":0.9}'
    for i in $(seq 2 12); do echo '{"cmd":"key","key":"D2"}'; echo '{"cmd":"advance","seconds":1.2}'; done
    echo '{"cmd":"advance","seconds":2.5}'; shot Result
    echo '{"cmd":"click","text":"틀린 문제 보기"}'; echo '{"cmd":"advance","seconds":0.3}'; shot ResultMisses
    echo '{"cmd":"load","scene":"MissNoteScene"}'; echo '{"cmd":"advance","seconds":0.6}'; shot MissNoteScene
    echo '{"cmd":"click","path":"Practice0"}'; echo '{"cmd":"advance","seconds":0.8}'; shot MissPracticeScene
    echo '{"cmd":"load","scene":"GlimtoraQuizScene"}'; echo '{"cmd":"advance","seconds":1.5}'; echo '{"cmd":"key","key":"P"}'
    echo '{"cmd":"advance","seconds":0.3}'; shot PicturePaused; echo '{"cmd":"key","key":"P"}'
    echo '{"cmd":"load","scene":"RuthCategoryScene"}'; echo '{"cmd":"advance","seconds":0.6}'
    echo '{"cmd":"key","key":"Down"}'; echo '{"cmd":"key","key":"Down"}'; echo '{"cmd":"advance","seconds":0.3}'; shot FocusRing
    echo '{"cmd":"quit"}'
    sleep 45
  } | dotnet "$app" --automation --windowed --data-dir "$play" --Profile=다윗 2>/dev/null | grep -v '"ok":true' || true
fi
if [ $# -eq 0 ]; then
  # 오늘의 문제's result, then signed in (to the embedded services' profile) with its rank; a 복습 session the day
  # after; and 내 기록: on each canvas.
  for canvas in landscape portrait; do
    study=$(mktemp -d)
    shot() { printf '{"cmd":"screenshot","path":"%s/%s-%s.png"}\n' "$dir" "$1" "$canvas"; }
    {
      echo '{"cmd":"clock","now":"2027-01-04T10:00:00"}'; echo '{"cmd":"load","scene":"DailyQuizScene"}'; echo '{"cmd":"advance","seconds":0.6}'
      for k in 1 2 3 4 1 2 3 4 1 2; do echo "{\"cmd\":\"key\",\"key\":\"D$k\"}"; echo '{"cmd":"advance","seconds":1.2}'; done
      echo '{"cmd":"advance","seconds":2.5}'; echo '{"cmd":"settle"}'; shot DailyResult
      echo '{"cmd":"click","path":"SignIn"}'; echo '{"cmd":"settle"}'; echo '{"cmd":"advance","seconds":0.3}'; shot DailyResultRanked
      echo '{"cmd":"clock","now":"2027-01-05T10:00:00"}'; echo '{"cmd":"load","scene":"FirstCategoryScene"}'; echo '{"cmd":"advance","seconds":0.6}'; shot StudyMenu
      echo '{"cmd":"click","path":"Review"}'; echo '{"cmd":"advance","seconds":0.8}'; echo '{"cmd":"key","key":"D1"}'; echo '{"cmd":"advance","seconds":0.3}'; shot Review
      echo '{"cmd":"load","scene":"MyRecordScene"}'; echo '{"cmd":"advance","seconds":0.6}'; shot MyRecord
      echo '{"cmd":"quit"}'
      sleep 30
    } | dotnet "$app" --automation --windowed --Orientation=$canvas --data-dir "$study" --Profile=다윗 2>/dev/null | grep -v '"ok":true' || true
  done
fi
if [ $# -eq 0 ]; then
  # The networked game services' sign-in, against a server of its own on loopback: empty, then a refused password.
  net=$(mktemp -d)
  dotnet src/Server/bin/Release/net10.0/BibleQuiz.Server.dll --urls http://127.0.0.1:5187 --Database="Data Source=$net/server.db" >"$net/server.log" 2>&1 &
  server=$!
  for _ in $(seq 50); do curl -sf http://127.0.0.1:5187/health >/dev/null && break; sleep 0.2; done
  {
    printf '%s\n' '{"cmd":"load","scene":"HowToPlayScene"}' '{"cmd":"advance","seconds":1}' '{"cmd":"settle"}' \
      "{\"cmd\":\"screenshot\",\"path\":\"$dir/ServerSignIn.png\"}" '{"cmd":"type","text":"한나"}' \
      '{"cmd":"click","path":"#overlay/SignIn/Card/Password"}' '{"cmd":"type","text":"사무엘의어머니한나"}' '{"cmd":"click","text":"로그인"}' \
      '{"cmd":"settle"}' '{"cmd":"advance","seconds":0.3}' "{\"cmd\":\"screenshot\",\"path\":\"$dir/ServerSignInRefused.png\"}" '{"cmd":"quit"}'
    sleep 15
  } | dotnet "$app" --automation --windowed --data-dir "$net/data" --GameServices=server --GameServicesUrl=http://127.0.0.1:5187/ 2>/dev/null | grep -v '"ok":true' || true
  kill "$server" || true
fi
[ -n "$xvfb" ] && kill "$xvfb" || true
ls "$dir"
