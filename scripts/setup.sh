# Shared set-up for play.sh and test.sh: installs Debian packages only when something is missing.

apt_install() {
  local sudo=""
  if [ "$(id -u)" != 0 ]; then
    if command -v sudo >/dev/null; then sudo="sudo"; else
      echo "Please install as root: apt-get install -y $*" >&2; return 1
    fi
  fi
  echo "Installing: $*" >&2
  $sudo apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@" >&2
}

has_korean_font() { command -v fc-list >/dev/null && [ -n "$(fc-list :lang=ko file 2>/dev/null)" ]; }

need_font() {
  has_korean_font || apt_install fontconfig fonts-nanum
}

need_test_tools() {
  local missing=()
  command -v Xvfb >/dev/null || missing+=(xvfb)
  command -v xdotool >/dev/null || missing+=(xdotool)
  command -v xwininfo >/dev/null || missing+=(x11-utils)
  # xwd reads what the X server shows of a window, for the tests of partial redraws.
  command -v xwd >/dev/null || missing+=(x11-apps)
  # A window manager, so a test can minimise the window.
  command -v openbox >/dev/null || missing+=(openbox)
  # A test gives a network namespace of its own made-up interfaces, to see which address a room is hosted at.
  command -v ip >/dev/null || missing+=(iproute2)
  has_korean_font || missing+=(fontconfig fonts-nanum)
  # The content tool's review reads the World English Bible through SWORD.
  command -v diatheke >/dev/null || missing+=(diatheke)
  [ -e /usr/share/sword/mods.d/engWEB2015eb.conf ] || missing+=(sword-text-web)
  # Mesa's software renderer gives the window a GL context under Xvfb.
  [ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || missing+=(libgl1-mesa-dri libglx-mesa0)
  # The game-services server's tests start a throw-away PostgreSQL cluster with its initdb and pg_ctl, and
  # read its public page in Chromium (driven by Playwright, which cannot fetch a browser of its own here).
  compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || missing+=(postgresql)
  command -v chromium >/dev/null || missing+=(chromium)
  # The release tests build the Windows zip.
  command -v zip >/dev/null || missing+=(zip)
  [ ${#missing[@]} -eq 0 ] || apt_install "${missing[@]}"
}

# The native (NativeAOT) build links with clang and needs zlib's headers.
need_native_tools() {
  local missing=()
  command -v clang >/dev/null || missing+=(clang)
  [ -e /usr/include/zlib.h ] || missing+=(zlib1g-dev)
  [ ${#missing[@]} -eq 0 ] || apt_install "${missing[@]}"
}

# The Windows release is tried under Wine; where Wine cannot be had, that test reports itself skipped.
need_wine() {
  [ "$(uname -m)" = x86_64 ] || return 0
  [ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null || command -v wine >/dev/null && return 0
  apt_install wine64 || echo "wine64 could not be installed: the Windows release test will be skipped." >&2
}
