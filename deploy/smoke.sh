#!/usr/bin/env bash
# Runs the deployment on loopback: Debian's nginx with a self-signed certificate (TLS, HTTP/2) in front of two
# leaderboard instances on one Redis, all from the files in deploy/. Checks the headers and the forwarded client
# address (a registration flood from one address is refused, another address is not), then prints load figures
# through the proxy (wrk, seconds each). Everything listens on 127.0.0.1 and is stopped at the end.
# Usage: bash deploy/smoke.sh [SECONDS] [CONNECTIONS]     ports: nginx 5190, instances 5191-5192, Redis 7100
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-5}
conns=${2:-32}
nginx_port=5190 ports=(5191 5192) redis_port=7100
for tool in nginx redis-server wrk openssl curl; do
  command -v "$tool" >/dev/null || { echo "smoke: $tool is missing (apt-get install nginx redis-server wrk openssl curl)" >&2; exit 1; }
done
work=$(mktemp -d)
pids=()
cleanup() {
  [ -f "$work/nginx.pid" ] && kill "$(cat "$work/nginx.pid")" 2>/dev/null || true
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -v q src/Quiverlight.Leaderboard >/dev/null
dll=src/Quiverlight.Leaderboard/bin/Debug/net10.0/Quiverlight.Leaderboard.dll

# Redis with the deployment's settings, on its own port and folder.
sed -e "s|^port .*|port $redis_port|" -e "s|^dir .*|dir $work|" -e "s|^bind .*|bind 127.0.0.1|" deploy/redis-leaderboard.conf > "$work/redis.conf"
redis-server "$work/redis.conf" --daemonize no >"$work/redis.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done

# Two instances as the unit starts them; reads and reports unlimited so one load client can measure them,
# registrations limited as in public.
for port in "${ports[@]}"; do
  dotnet "$dll" --urls "http://127.0.0.1:$port" --store "redis://127.0.0.1:$redis_port" --trusted-proxy 127.0.0.1 \
    --read-limit 0 --report-limit 0 >"$work/service-$port.log" 2>&1 &
  pids+=($!)
done
for port in "${ports[@]}"; do
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && break; sleep 0.1; done
done

openssl req -x509 -newkey rsa:2048 -nodes -subj /CN=localhost -days 1 -keyout "$work/key.pem" -out "$work/cert.pem" 2>/dev/null
upstreams=$(for p in "${ports[@]}"; do printf 'server 127.0.0.1:%s;' "$p"; done)
sed -e "s|@UPSTREAMS@|$upstreams|" -e "s|@LISTEN@|127.0.0.1:$nginx_port|" -e "s|@CERT@|$work/cert.pem|" -e "s|@KEY@|$work/key.pem|" \
  deploy/nginx-leaderboard.conf > "$work/site.conf"
mkdir -p "$work/nginx-tmp"
cat > "$work/nginx.conf" <<CONF
worker_processes 2;
pid $work/nginx.pid;
error_log $work/nginx-error.log warn;
events { worker_connections 1024; }
http {
    access_log off;
    client_body_temp_path $work/nginx-tmp/body;
    proxy_temp_path $work/nginx-tmp/proxy;
    fastcgi_temp_path $work/nginx-tmp/fastcgi;
    uwsgi_temp_path $work/nginx-tmp/uwsgi;
    scgi_temp_path $work/nginx-tmp/scgi;
    include $work/site.conf;
}
CONF
# As root nginx hands its workers to nobody, who must reach the temporary folders.
chmod 755 "$work"; chmod 777 "$work/nginx-tmp"; chmod 644 "$work/key.pem"
nginx -t -q -c "$work/nginx.conf" -p "$work"
nginx -c "$work/nginx.conf" -p "$work"
base="https://127.0.0.1:$nginx_port"
for _ in $(seq 50); do curl -skf "$base/healthz" >/dev/null && break; sleep 0.1; done

echo "== through nginx: $(curl -sk --http2 -o /dev/null -w 'HTTP/%{http_version} %{http_code}' "$base/boards")"
curl -sk -D - -o /dev/null "$base/boards" | grep -iE '^(content-security-policy|x-frame-options|x-content-type-options|referrer-policy|strict-transport-security):' | sed 's/^/   /'
echo "   /metrics from outside the machine's own addresses: $(curl -sk -o /dev/null -w '%{http_code}' --interface 127.0.9.9 "$base/metrics") (127.0.0.1: $(curl -sk -o /dev/null -w '%{http_code}' "$base/metrics"))"

echo "== registrations from 127.0.5.5 (limit 20 an hour per address), then from 127.0.5.6"
codes=$(for i in $(seq 25); do curl -sk --interface 127.0.5.5 -o /dev/null -w '%{http_code}\n' -X POST -H 'Content-Type: application/json' -d '{}' "$base/v1/players"; done | sort | uniq -c | tr -s ' ' | paste -sd ',')
echo "   127.0.5.5: $codes"
echo "   127.0.5.6: $(curl -sk --interface 127.0.5.6 -o /dev/null -w '%{http_code}' -X POST -H 'Content-Type: application/json' -d '{}' "$base/v1/players")"
echo "   Retry-After: $(curl -sk --interface 127.0.5.5 -D - -o /dev/null -X POST -H 'Content-Type: application/json' -d '{}' "$base/v1/players" | grep -i '^retry-after' | tr -d '\r')"

# Players for the load: 16 from each of 8 addresses.
: > "$work/tokens.txt"
for a in $(seq 8); do
  for _ in $(seq 16); do
    curl -sk --interface "127.0.6.$a" -X POST -H 'Content-Type: application/json' -d '{}' "$base/v1/players" \
      | python3 -c 'import json,sys; print(json.load(sys.stdin)["token"])' >> "$work/tokens.txt"
  done
done
board=CgkIqLg7xNkXEAIQAQ
players=$(wc -l < "$work/tokens.txt")
while read -r t; do curl -sk -o /dev/null -X POST -H "Authorization: Bearer $t" -H 'Content-Type: application/json' -d "{\"score\":$((RANDOM % 900 + 100))}" "$base/v1/boards/$board/scores"; done < "$work/tokens.txt"

echo "== load through nginx (TLS, HTTP/1.1 keep-alive from wrk), $secs s each, $conns connections, $players players, load average $(cut -d' ' -f1-3 /proc/loadavg)"
printf '   %-34s %10s %10s %10s %8s\n' load requests/s median p99 non-2xx
for kind in range rank report; do
  out=$(wrk -t4 -c"$conns" -d"${secs}s" --latency -s bench/Quiverlight.Bench/wrk/board.lua "$base" -- "$kind" "$work/tokens.txt" "$board" "$players" 2>&1)
  rps=$(echo "$out" | awk '/Requests\/sec/ {print $2}')
  p50=$(echo "$out" | awk '$1=="50%" {print $2}')
  p99=$(echo "$out" | awk '$1=="99%" {print $2}')
  bad=$(echo "$out" | awk '/Non-2xx/ {print $NF}')
  printf '   %-34s %10s %10s %10s %8s\n' "$kind" "$rps" "$p50" "$p99" "${bad:-0}"
done
echo "== service logs (errors only)"
grep -hiE 'fail|error' "$work"/service-*.log | head -5 || true
