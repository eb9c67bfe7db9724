# Publishes a project precompiled (ReadyToRun), which roughly halves the time to the first frame.
publish_r2r() { # project output-dir
  local rid
  case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) rid="" ;; esac
  if [ -n "$rid" ]; then
    dotnet publish "$1" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$2" -nologo -v quiet -clp:ErrorsOnly
  else
    dotnet publish "$1" -c Release -o "$2" -nologo -v quiet -clp:ErrorsOnly
  fi
}

# Publishes a project as one native executable (NativeAOT) for this Linux machine, built under its own
# artifacts folder so the tree's bin and obj (and tests running from them) are left alone. Needs clang and
# zlib's headers (need_native_tools in setup.sh).
publish_aot() { # project output-dir [more dotnet publish arguments]
  local rid project=$1 out=$2
  shift 2
  case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) echo "no native build for $(uname -m)" >&2; return 1 ;; esac
  dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false \
    --artifacts-path "$out.build" -o "$out" -nologo -v quiet -clp:ErrorsOnly "$@"
}
